namespace Engine;

/// <summary>Holds the mesh of its object. <see cref="Mesh"/> gives the object a copy of its own, made the first time it is asked for.</summary>
public sealed class MeshSource : Component
{
    private Mesh? m_SharedMesh;
    [NonSerialized] private bool m_Own;

    /// <summary>The mesh as assigned, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => m_SharedMesh ? m_SharedMesh : null;
        set { m_SharedMesh = value; m_Own = false; }
    }

    /// <summary>The object's own copy of its mesh, made on first ask; null without a mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!m_SharedMesh)
                return null;
            if (!m_Own)
            {
                m_SharedMesh = new Mesh(m_SharedMesh!);
                m_Own = true;
            }
            return m_SharedMesh;
        }
        set { m_SharedMesh = value; m_Own = value != null; }
    }
}
