namespace Engine.Lua;

/// <summary>
/// The host objects that Lua holds, by handle (the handle is what a userdata stores). Reference objects keep
/// one handle while Lua holds them, so the same object maps to the same userdata; a slot is freed when Lua
/// collects the userdata.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] m_Slots = new object?[256];
    private int[] m_NextFree = new int[256];
    private int m_FreeHead = -1;
    private int m_Used = 1; // handle 0 is never given out
    private readonly Dictionary<object, int> m_Handles = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetHandle(object o, out int handle) => m_Handles.TryGetValue(o, out handle);

    public int Add(object o, bool keepIdentity)
    {
        int h;
        if (m_FreeHead >= 0)
        {
            h = m_FreeHead;
            m_FreeHead = m_NextFree[h];
        }
        else
        {
            if (m_Used == m_Slots.Length)
            {
                Array.Resize(ref m_Slots, m_Slots.Length * 2);
                Array.Resize(ref m_NextFree, m_NextFree.Length * 2);
            }
            h = m_Used++;
        }
        m_Slots[h] = o;
        if (keepIdentity)
            m_Handles[o] = h;
        Count++;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)m_Used ? m_Slots[handle] : null;

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)m_Used || handle == 0)
            return;
        object? o = m_Slots[handle];
        if (o == null)
            return;
        m_Slots[handle] = null;
        // A newer userdata may stand for the object already (the old one was cleared from the cache
        // before its finaliser ran): only the handle's own mapping goes.
        if (m_Handles.TryGetValue(o, out int current) && current == handle)
            m_Handles.Remove(o);
        m_NextFree[handle] = m_FreeHead;
        m_FreeHead = handle;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(m_Slots);
        m_Handles.Clear();
        m_FreeHead = -1;
        m_Used = 1;
        Count = 0;
    }
}
