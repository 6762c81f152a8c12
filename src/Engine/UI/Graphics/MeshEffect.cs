using System.Reflection;

namespace Engine.UI;

/// <summary>Anything on a graphic's object that may rewrite the graphic's mesh each time it is rebuilt.</summary>
public interface IMeshRewriter
{
    /// <summary>Receives the mesh being built; may read, clear and refill it.</summary>
    void RewriteMesh(VertexBuilder builder);
}

/// <summary>
/// Base of mesh effects: a behaviour on a graphic's object that rewrites the graphic's mesh on every rebuild.
/// It does nothing while inactive; enabling, disabling and changing its settings rebuild the graphic.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshRewriter
{
    private static readonly Dictionary<Type, FieldInfo[]> s_SettingFields = new();

    [NonSerialized] private object?[]? m_Settings;

    /// <summary>True when the effect takes part: enabled, and its object active in the hierarchy.</summary>
    public bool IsActive() => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>The graphic on the same object, if any.</summary>
    protected Graphic? Graphic => IsDestroyed ? null : Owner.GetComponent<Graphic>();

    /// <summary>Rewrites the mesh being built; the UI does not call an inactive effect.</summary>
    public abstract void RewriteMesh(VertexBuilder builder);

    /// <summary>Asks the graphic to rebuild its mesh.</summary>
    public void SetGraphicDirty() => Graphic?.MarkMeshChanged();

    protected internal override void OnEnabled() => SetGraphicDirty();

    protected internal override void OnDisabled() => SetGraphicDirty();

    protected internal override void OnDestroyed() => SetGraphicDirty();

    /// <summary>Whether the effect's own fields changed since the last look (settings set directly, not through a property).</summary>
    internal bool SettingsChanged()
    {
        var fields = SettingFields(GetType());
        if (fields.Length == 0)
            return false;
        if (m_Settings == null)
        {
            m_Settings = new object?[fields.Length];
            for (int i = 0; i < fields.Length; i++)
                m_Settings[i] = fields[i].GetValue(this);
            return false;
        }
        bool changed = false;
        for (int i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(this);
            if (!Equals(v, m_Settings[i]))
            {
                m_Settings[i] = v;
                changed = true;
            }
        }
        return changed;
    }

    private static FieldInfo[] SettingFields(Type type)
    {
        lock (s_SettingFields)
        {
            if (s_SettingFields.TryGetValue(type, out var fs))
                return fs;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(MeshEffect); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Values compare by content; references (lists, objects) are left out.
                    bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string);
                    if (plain && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false))
                        list.Add(f);
                }
            }
            fs = list.ToArray();
            s_SettingFields[type] = fs;
            return fs;
        }
    }
}
