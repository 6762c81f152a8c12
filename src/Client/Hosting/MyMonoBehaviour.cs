using Engine;

namespace GamePlugin;

/// <summary>A component without fields or behaviour that the game code can put on objects.</summary>
public class MyMonoBehaviour : Behaviour
{
}
