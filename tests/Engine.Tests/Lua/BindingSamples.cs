/*
 * Supplies the host types that Lua scripts construct, call and pass around in the binding tests.
 * Most members return or change something simple, so that a result tells which overload was
 * picked, how a number was converted or whether a failure came through. RefHolder and OtherThread
 * cover what plain calls can't: function references that outlive a call, and callbacks raised off
 * the main thread.
 */
using Engine.Lua;
using System.Numerics;

namespace Engine.Tests.Lua.Samples;

/// <summary>
/// The gap between 0 and 5 is deliberate test ground: 5 converts to Busy, while 3 names no member
/// and is refused.
/// </summary>
public enum Mode { Idle, Busy = 5 }

public delegate void Notify(Counter counter);

/// <summary>
/// Has a result, so a call from another thread can't be put off until later as one without a result
/// can.
/// </summary>
public delegate string Describe(string text, int n);

public delegate void NotListed();

/// <summary>A type that no list names: scripts may hold it, never look inside.</summary>
public sealed class Hidden
{
    public string Secret = "hidden";
}

public class Counter
{
    public static int Created;
    public const int Limit = 10;

    public Counter() => Created++;

    /// <summary>
    /// Chains to the empty constructor so that each new object raises Created exactly once.
    /// </summary>
    public Counter(int value) : this() => Value = value;

    public int Value;
    public readonly string Tag = "tag";
    public string Name { get; set; } = "";
    public Mode Mode { get; set; }
    public Vector3 Position { get; set; }
    public long Big { get; set; }
    public float Ratio { get; set; }
    public Notify? Handler;
    public Describe? Describer;
    public Hidden Inner { get; } = new();
    public int Broken => throw new InvalidOperationException("broken");

    public event Action<string>? Changed;

    /// <summary>
    /// The overloads differ in count and in type, and each returns the new state: with Value at 3,
    /// Add(2) gives 5 and Add(2, 4) gives 9, while a string is appended to Name.
    /// </summary>
    public int Add(int n) => Value += n;
    public int Add(int a, int b) => Value += a + b;
    public string Add(string s) => Name += s;
    public string Pick(double d) => "double";
    public string Pick(Counter c) => "counter";
    /// <summary>
    /// Called with 1 alone it gives "1:7", which shows that the default was filled in.
    /// </summary>
    public string Optional(int a, int b = 7) => a + ":" + b;
    public void Fire(string what) => Changed?.Invoke(what);
    public void Throw() => throw new InvalidOperationException("host says no");
    public void Secret() { }
    public void Overloaded(int a) { }
    public void Overloaded(string s) { }
    public Hidden Take(Hidden h) => h;
    public void RaiseNotify() => Handler?.Invoke(this);
    public string Call(Describe d, string text) => d(text, text.Length);
    public void CallNotListed(NotListed n) => n();
    public static Counter Make(int v) => new(v);
    public static string Join(string a, string b) => a + b;
    public static int Count { get; set; }

    /// <summary>
    /// Builds a new counter from the two values only; the operands stay unchanged and their names
    /// are not carried over.
    /// </summary>
    public static Counter operator +(Counter a, Counter b) => new(a.Value + b.Value);
}

public sealed class SpecialCounter : Counter
{
    public string Extra() => "extra";
}

/// <summary>A component the tests hand to Lua to run tasks on.</summary>
public sealed class Probe : Engine.Behaviour
{
}

/// <summary>
/// As flags, 3 is valid and prints as "Left, Right", while 4 has a bit that no member defines.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>Parameters that test the range rules for numbers.</summary>
public static class Numbers
{
    public static string Over(int v) => "int";
    public static string Over(long v) => "long";
    public static string Fits(byte v) => "byte";
    public static string Fits(double v) => "double";
    public static string Unsigned(ulong v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Exact(decimal d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Choose(Mode m) => m.ToString();
    public static string Mark(Sides s) => s.ToString();
    public static int ValueOf(Counter c) => c.Value;
}

/// <summary>Holds one Lua function for the host and drops it when told.</summary>
public sealed class RefHolder
{
    private LuaFunctionRef? m_Held;

    public void Hold(LuaFunctionRef f) => m_Held = f;

    /// <summary>
    /// Clearing the field makes a second Drop do nothing.
    /// </summary>
    public void Drop()
    {
        m_Held?.Dispose();
        m_Held = null;
    }

    /// <summary>
    /// Empty because the call itself matters: it gives a script a way to enter the host without any
    /// other effect.
    /// </summary>
    public void Ping() { }
}

/// <summary>Raises callbacks from a thread of its own while the caller (Lua, on the main thread) waits.</summary>
public static class OtherThread
{
    /// <summary>
    /// Blocks the calling thread in Join until both callbacks have been tried. The refusal of ask
    /// is caught and returned as text, since an exception that left the thread would end the
    /// process. Reading outcome after Join guarantees that the thread's write is seen.
    /// </summary>
    public static string Raise(Action<string> tell, Describe ask)
    {
        string outcome = "";
        var thread = new Thread(() =>
        {
            tell("from another thread");
            try
            {
                outcome = ask("x", 1);
            }
            catch (InvalidOperationException e)
            {
                outcome = e.Message;
            }
        });
        thread.Start();
        thread.Join();
        return outcome;
    }
}
