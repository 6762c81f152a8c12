using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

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
        var watch = SettingsWatch.For(GetType());
        if (watch == null)
            return false;
        if (m_Settings == null)
        {
            m_Settings = watch.Capture(this);
            return false;
        }
        return watch.Update(this, m_Settings);
    }

    /// <summary>
    /// Compares and records an effect type's plain fields without boxing them on every look: each recorded value
    /// lives in a typed box made once, and a compiled function compares and refreshes them all.
    /// </summary>
    private sealed class SettingsWatch
    {
        private static readonly Dictionary<Type, SettingsWatch?> s_ByType = new();

        private readonly FieldInfo[] m_Fields;
        private readonly Func<MeshEffect, object?[], bool> m_Update;

        private SettingsWatch(Type type, FieldInfo[] fields)
        {
            m_Fields = fields;
            m_Update = Compile(type, fields);
        }

        public static SettingsWatch? For(Type type)
        {
            lock (s_ByType)
            {
                if (!s_ByType.TryGetValue(type, out var watch))
                {
                    var fields = SettingFields(type);
                    watch = fields.Length == 0 ? null : new SettingsWatch(type, fields);
                    s_ByType[type] = watch;
                }
                return watch;
            }
        }

        /// <summary>Typed boxes holding the effect's values now.</summary>
        public object?[] Capture(MeshEffect effect)
        {
            var boxes = new object?[m_Fields.Length];
            for (int i = 0; i < m_Fields.Length; i++)
            {
                var box = (IStrongBox)Activator.CreateInstance(typeof(StrongBox<>).MakeGenericType(m_Fields[i].FieldType))!;
                box.Value = m_Fields[i].GetValue(effect);
                boxes[i] = box;
            }
            return boxes;
        }

        /// <summary>True when any value differs from its box; every box then holds the value now.</summary>
        public bool Update(MeshEffect effect, object?[] boxes) => m_Update(effect, boxes);

        /// <summary>(effect, boxes) => { changed = false; per field: if (!Equals(field, box.Value)) { box.Value = field; changed = true; } return changed; }</summary>
        private static Func<MeshEffect, object?[], bool> Compile(Type type, FieldInfo[] fields)
        {
            var effect = Expression.Parameter(typeof(MeshEffect), "effect");
            var boxes = Expression.Parameter(typeof(object?[]), "boxes");
            var typed = Expression.Variable(type, "typed");
            var changed = Expression.Variable(typeof(bool), "changed");
            var body = new List<Expression>
            {
                Expression.Assign(typed, Expression.Convert(effect, type)),
                Expression.Assign(changed, Expression.Constant(false)),
            };
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                var boxType = typeof(StrongBox<>).MakeGenericType(f.FieldType);
                var value = Expression.Field(typed, f);
                var held = Expression.Field(Expression.Convert(Expression.ArrayIndex(boxes, Expression.Constant(i)), boxType), nameof(StrongBox<int>.Value));
                var comparer = typeof(EqualityComparer<>).MakeGenericType(f.FieldType);
                var same = Expression.Call(Expression.Property(null, comparer, nameof(EqualityComparer<int>.Default)),
                    comparer.GetMethod(nameof(EqualityComparer<int>.Equals), [f.FieldType, f.FieldType])!, value, held);
                body.Add(Expression.IfThen(Expression.Not(same),
                    Expression.Block(Expression.Assign(held, value), Expression.Assign(changed, Expression.Constant(true)))));
            }
            body.Add(changed);
            return Expression.Lambda<Func<MeshEffect, object?[], bool>>(Expression.Block([typed, changed], body), effect, boxes).Compile();
        }
    }

    private static FieldInfo[] SettingFields(Type type)
    {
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
        return list.ToArray();
    }
}
