using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies the field values of one clone. Engine objects and components inside the cloned tree become their
/// copies and those outside it stay as they are. Plain data - <see cref="SerializableAttribute"/> classes,
/// structs, arrays, lists and dictionaries - is copied deeply, each source object once per clone, so shared
/// references and cycles come out in the same shape. A field or class marked <see cref="SharedOnCloneAttribute"/>
/// keeps its value. Delegates, read-only and <see cref="NonSerializedAttribute"/> fields keep what the copy's
/// constructor gave them. Any other object (a file, a connection, an interpreter) is shared: it is no data.
/// </summary>
internal sealed class CloneValues
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, CopiedField[]> s_Fields = new();
    private static readonly Dictionary<Type, CopiedField[]> s_StructFields = new();
    private static readonly Dictionary<Type, Kind> s_Kinds = new();

    private readonly CloneMap m_Map;
    private readonly Dictionary<object, object> m_Copies = new(ReferenceEqualityComparer.Instance);

    public CloneValues(CloneMap map) => m_Map = map;

    private enum Kind
    {
        /// <summary>Kept as it is: strings, primitives, structs without references, shared classes.</summary>
        Kept,
        /// <summary>A struct that holds references: copied, then its references copied.</summary>
        Struct,
        PlainClass,
        Array,
        List,
        Dictionary,
    }

    private readonly record struct CopiedField(FieldInfo Field, SharedOnCloneAttribute? Shared);

    /// <summary>Copies a component's own fields (not the engine's bookkeeping in its base classes).</summary>
    public void CopyFields(Component source, Component copy)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.Field.SetValue(copy, CopyField(f.Field.GetValue(source), f.Shared));
    }

    private object? CopyField(object? value, SharedOnCloneAttribute? shared)
    {
        if (shared == null)
            return Copy(value);
        if (!shared.OwnCollection || value == null)
            return value;
        return KindOf(value.GetType()) switch
        {
            Kind.Array => ((Array)value).Clone(),
            Kind.List => CopyList((IList)value, deep: false),
            Kind.Dictionary => CopyDictionary((IDictionary)value, deep: false),
            _ => value,
        };
    }

    private object? Copy(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case HostObject h:
                return m_Map.m_Map.TryGetValue(h, out var copy) ? copy : h;
            case Delegate:
                return null;
        }
        var kind = KindOf(value.GetType());
        if (kind == Kind.Kept)
            return value;
        if (kind == Kind.Struct)
            return CopyStruct(value);
        if (m_Copies.TryGetValue(value, out var done))
            return done;
        return kind switch
        {
            Kind.PlainClass => CopyPlainClass(value),
            Kind.Array => CopyArray((Array)value),
            Kind.List => CopyList((IList)value, deep: true),
            _ => CopyDictionary((IDictionary)value, deep: true),
        };
    }

    private object CopyStruct(object boxed)
    {
        // A fresh box with the value's bits; then each reference in it is copied by the same rules.
        var copy = RuntimeHelpers.GetObjectValue(boxed)!;
        foreach (var f in StructFieldsOf(boxed.GetType()))
            f.Field.SetValue(copy, CopyField(f.Field.GetValue(boxed), f.Shared));
        return copy;
    }

    private object CopyPlainClass(object source)
    {
        var type = source.GetType();
        var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
        m_Copies[source] = copy;
        foreach (var f in FieldsOf(type))
            f.Field.SetValue(copy, CopyField(f.Field.GetValue(source), f.Shared));
        return copy;
    }

    private Array CopyArray(Array source)
    {
        var copy = (Array)source.Clone();
        m_Copies[source] = copy;
        var element = source.GetType().GetElementType()!;
        if (element.IsValueType && KindOf(element) == Kind.Kept)
            return copy;
        if (source.Rank == 1)
        {
            for (int i = 0; i < copy.Length; i++)
                copy.SetValue(Copy(source.GetValue(i)), i);
            return copy;
        }
        // A grid: every element by its indices, the last one counting fastest.
        var index = new int[source.Rank];
        for (int d = 0; d < index.Length; d++)
            index[d] = source.GetLowerBound(d);
        for (int n = 0; n < copy.Length; n++)
        {
            copy.SetValue(Copy(source.GetValue(index)), index);
            for (int d = index.Length - 1; d >= 0 && ++index[d] > source.GetUpperBound(d); d--)
                index[d] = source.GetLowerBound(d);
        }
        return copy;
    }

    private IList CopyList(IList source, bool deep)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        if (deep)
            m_Copies[source] = copy;
        foreach (var item in source)
            copy.Add(deep ? Copy(item) : item);
        return copy;
    }

    private IDictionary CopyDictionary(IDictionary source, bool deep)
    {
        // A table of its own with the same comparer, so that writes to the copy leave the source alone.
        var type = source.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(source);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        if (deep)
            m_Copies[source] = copy;
        foreach (DictionaryEntry e in source)
        {
            var key = e.Key is HostObject h ? Copy(h)! : e.Key;
            copy.Add(key, deep ? Copy(e.Value) : e.Value);
        }
        return copy;
    }

    private static Kind KindOf(Type type)
    {
        lock (s_Kinds)
        {
            if (s_Kinds.TryGetValue(type, out var kind))
                return kind;
            // A struct that holds itself is impossible, so the walk over struct fields ends.
            kind = Classify(type);
            s_Kinds[type] = kind;
            return kind;
        }
    }

    private static Kind Classify(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type))
            return Kind.Kept;
        if (type.IsValueType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || Classify(f.FieldType) != Kind.Kept)
                    return Kind.Struct;
            return Kind.Kept;
        }
        if (type.IsArray)
            return Kind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Kind.List;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Kind.Dictionary;
        if (type.IsDefined(typeof(SharedOnCloneAttribute), true))
            return Kind.Kept;
        // The framework's own serializable classes are no game data: only lists and dictionaries are copied.
        bool framework = type.Assembly == typeof(object).Assembly || (type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);
        return type.IsDefined(typeof(SerializableAttribute), false) && !framework ? Kind.PlainClass : Kind.Kept;
    }

    /// <summary>The fields of a struct that hold references, read-only ones too: the value is copied whole.</summary>
    private static CopiedField[] StructFieldsOf(Type type)
    {
        lock (s_StructFields)
        {
            if (s_StructFields.TryGetValue(type, out var fields))
                return fields;
            var list = new List<CopiedField>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || KindOf(f.FieldType) != Kind.Kept)
                    list.Add(new CopiedField(f, f.GetCustomAttribute<SharedOnCloneAttribute>()));
            fields = list.ToArray();
            s_StructFields[type] = fields;
            return fields;
        }
    }

    private static CopiedField[] FieldsOf(Type type)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(type, out var fields))
                return fields;
            var list = new List<CopiedField>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                        continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                        continue;
                    list.Add(new CopiedField(f, f.GetCustomAttribute<SharedOnCloneAttribute>()));
                }
            }
            fields = list.ToArray();
            s_Fields[type] = fields;
            return fields;
        }
    }
}
