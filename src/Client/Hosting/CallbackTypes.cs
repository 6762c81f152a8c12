using Engine;

namespace GamePlugin;

/// <summary>Called by <see cref="UpdateComponent"/> with the component's own transform.</summary>
public delegate void ComponentUpdateFun(Transform trans);

/// <summary>A completion without arguments.</summary>
public delegate void OnCompleteCallBack();

/// <summary>A label action with one argument.</summary>
public delegate void ComplLabelAction(object arg);

/// <summary>A click without arguments.</summary>
public delegate void OnClickHandler();

/// <summary>A click on an engine object.</summary>
public delegate void OnClickHandlerParameter(SceneObject go);

/// <summary>An action with one argument.</summary>
public delegate void UnityActionParameter(object go);

/// <summary>An action with one argument and a text (an input's value).</summary>
public delegate void UnityActionParameterInput(object go, string outStr);

/// <summary>Drawing a line over a text.</summary>
public delegate void OnDrawLineOverText();

/// <summary>An animation on a transform finished.</summary>
public delegate void AnimFinishedCallBack(Transform trans);
