using System.Collections;
using System.Numerics;
using Engine;
using Engine.Net;

/// <summary>
/// The general binding lists: the library's, the engine's and the tweening facility's types that scripts
/// may use, the callback types a Lua function may stand for, and the members to leave out.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Host types whose public members scripts may use (duplicates are harmless).</summary>
    public static readonly List<Type> ScriptCallableTypes =
    [
        // the library
        typeof(object),
        typeof(List<int>),
        typeof(Action<string>),

        // the engine
        typeof(HostObject),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Ray2D),
        typeof(Bounds),
        typeof(Clock),
        typeof(BoxCollider),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(Keyframe),
        typeof(AnimCurve),
        typeof(AnimClip),
        // our engine's scripted component base class is the behaviour itself
        typeof(Behaviour),
        typeof(ParticleSystem),
        typeof(Renderer),
        typeof(WebRequest),
        typeof(WebLoader),
        typeof(WebForm),
        typeof(WebRequest),
        typeof(WebForm),
        // the engine has no mathematics facade of its own: scripts use the library's
        typeof(MathF),
        typeof(Log),

        // the tweening facility
        typeof(Tweens),
        typeof(Tween),
    ];

    /// <summary>Callback types that a Lua function may stand for.</summary>
    public static readonly List<Type> LuaCallbackTypes =
    [
        typeof(Action),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(Action<bool>),
        typeof(Func<double, double, double>),
        typeof(IEnumerator),
        // the engine's callback without arguments (UI events, delayed calls)
        typeof(Action),
        // the tweening facility's completion callback
        typeof(Action),
    ];

    /// <summary>Members to leave out: type full name, member name[, parameter type full names].</summary>
    public static readonly List<List<string>> BlackList =
    [
        ["System.Xml.XmlNodeList", "ItemOf"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
    ];
}
