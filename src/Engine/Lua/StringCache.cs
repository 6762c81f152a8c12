using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Short texts that cross between the host and Lua again and again (event names, keys, states) skip the
/// UTF-8 encode or decode and, when pushed, the string allocation in Lua: a small direct-mapped table of
/// recent texts each way. A Lua string stays referenced from a registry slot of its own while it is cached,
/// so the pointer that identifies it cannot be reused by another string meanwhile.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Slots = 64;
    private const int MaxChars = 32;
    private const int MaxBytes = 40; // Lua's short strings: interned, so equal texts share one pointer

    private readonly string?[] m_Pushed = new string?[Slots];
    private readonly IntPtr[] m_ReadPointers = new IntPtr[Slots];
    private readonly nuint[] m_ReadLengths = new nuint[Slots];
    private readonly string?[] m_Read = new string?[Slots];
    private readonly int[] m_PushedRefs = new int[Slots];
    private readonly int[] m_ReadRefs = new int[Slots];

    public StringCache(IntPtr L)
    {
        for (int i = 0; i < Slots; i++)
        {
            lua_pushboolean(L, 0);
            m_PushedRefs[i] = luaL_ref(L, RegistryIndex);
            lua_pushboolean(L, 0);
            m_ReadRefs[i] = luaL_ref(L, RegistryIndex);
        }
    }

    // Cheap to compute and good enough for a handful of short texts; a collision only costs a push.
    private static int SlotOf(string s) => (s.Length * 7 ^ s[0] * 31 ^ s[^1]) & (Slots - 1);

    /// <summary>Pushes a text, from the cache when it was pushed lately.</summary>
    public void Push(IntPtr L, string s)
    {
        if (s.Length > MaxChars || s.Length == 0)
        {
            PushString(L, s);
            return;
        }
        int slot = SlotOf(s);
        string? cached = m_Pushed[slot];
        if (cached != null && (ReferenceEquals(cached, s) || string.Equals(cached, s)))
        {
            lua_rawgeti(L, RegistryIndex, m_PushedRefs[slot]);
            return;
        }
        PushString(L, s);
        lua_pushvalue(L, -1);
        lua_rawseti(L, RegistryIndex, m_PushedRefs[slot]);
        m_Pushed[slot] = s;
    }

    /// <summary>The text of the string at an index (a string, not a number), from the cache when read lately.</summary>
    public string Read(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        if (len > MaxBytes)
            return HostString(p, len);
        int slot = (int)(((nuint)p >> 4) & (Slots - 1));
        if (m_ReadPointers[slot] == (IntPtr)p && m_ReadLengths[slot] == len)
            return m_Read[slot]!;
        string s = HostString(p, len);
        lua_pushvalue(L, idx);
        lua_rawseti(L, RegistryIndex, m_ReadRefs[slot]);
        m_ReadPointers[slot] = (IntPtr)p;
        m_ReadLengths[slot] = len;
        m_Read[slot] = s;
        return s;
    }
}
