namespace Engine;

/// <summary>
/// Draws its object with a list of materials. The shared materials are assets that other renderers may use too;
/// <see cref="Materials"/> gives the renderer copies of its own, made the first time they are asked for.
/// </summary>
public class Renderer : Component
{
    private Material?[] m_SharedMaterials = [];
    // Which slots already hold this renderer's own copy; a clone starts from the materials it was given.
    [NonSerialized] private bool[] m_Own = [];

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The materials as assigned, shared with whoever else uses them (a fresh array each call).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_SharedMaterials.Clone();
        set
        {
            m_SharedMaterials = value == null ? [] : (Material?[])value.Clone();
            m_Own = new bool[m_SharedMaterials.Length];
        }
    }

    /// <summary>The first shared material, or null; setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => m_SharedMaterials.Length > 0 ? m_SharedMaterials[0] : null;
        set
        {
            if (m_SharedMaterials.Length == 0)
                SharedMaterials = [value];
            else
            {
                m_SharedMaterials[0] = value;
                Own[0] = false;
            }
        }
    }

    /// <summary>The renderer's own copies of its materials, made on first ask (a fresh array each call).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < m_SharedMaterials.Length; i++)
                MakeOwn(i);
            return (Material?[])m_SharedMaterials.Clone();
        }
    }

    /// <summary>The renderer's own copy of its first material, made on first ask; null without materials.</summary>
    public Material? Material => m_SharedMaterials.Length > 0 ? MakeOwn(0) : null;

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => m_SharedMaterials.Length;

    private bool[] Own
    {
        get
        {
            if (m_Own.Length != m_SharedMaterials.Length)
                Array.Resize(ref m_Own, m_SharedMaterials.Length);
            return m_Own;
        }
    }

    private Material? MakeOwn(int slot)
    {
        var own = Own;
        var m = m_SharedMaterials[slot];
        if (!own[slot] && m)
        {
            m = new Material(m!);
            m_SharedMaterials[slot] = m;
            own[slot] = true;
        }
        return m;
    }
}

/// <summary>A renderer that draws the mesh of its object's mesh filter.</summary>
public sealed class MeshDrawer : Renderer
{
}
