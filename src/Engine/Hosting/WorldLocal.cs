using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>State kept once per world, made on first use, so a new host starts without the last one's leftovers.</summary>
internal sealed class WorldLocal<T> where T : class
{
    private readonly ConditionalWeakTable<World, T> m_Values = new();
    private readonly Func<World, T> m_Create;

    public WorldLocal(Func<World, T> create) => m_Create = create;

    /// <summary>The value of the current world.</summary>
    public T Current => For(Runtime.World);

    /// <summary>The value of the current world, or null when no host runs or none was made yet.</summary>
    public T? CurrentIfAny
    {
        get
        {
            var host = Runtime.Host;
            return host != null && m_Values.TryGetValue(host.World, out var v) ? v : null;
        }
    }

    public T For(World world) => m_Values.GetValue(world, w => m_Create(w));
}
