using Engine;
using Engine.UI;

/// <summary>
/// The UI toolkit's types that the game's Lua scripts build their screens with: a canvas, rectangles,
/// texts, images and buttons. The general lists carry no UI types, and a screen cannot be drawn without them.
/// </summary>
public static class UiGenConfig
{
    /// <summary>Host types whose public members scripts may use.</summary>
    public static readonly List<Type> ScriptCallableTypes =
    [
        typeof(Canvas),
        typeof(CanvasReferenceSize),
        typeof(ScaleMode),
        typeof(CanvasGroup),
        typeof(RectTransform),
        typeof(Graphic),
        typeof(ClippedGraphic),
        typeof(Text),
        typeof(Image),
        typeof(Selectable),
        typeof(Button),
        typeof(UIEvent),
        typeof(Font),
        typeof(Color32),
        typeof(TextAnchor),
        typeof(HorizontalWrapMode),
        typeof(VerticalWrapMode),
    ];
}
