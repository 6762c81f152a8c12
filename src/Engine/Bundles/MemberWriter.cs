/*
 * Turns JSON settings into member values by reflection. Apply takes one setting at a time,
 * ApplyOne finds the member by name, and Convert builds a value for the member's type, calling
 * itself for array and list elements. A nested settings object goes back through Apply, so a bad
 * setting inside it is logged there and the rest of that object is still filled. Conversion
 * failures are thrown as exceptions and caught in the nearest Apply, which leaves that member
 * unassigned and moves on to the next setting.
 */
using System.Collections;
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Bundles;

/// <summary>
/// Writes a template's settings into fields and properties by name. The member's type decides how the JSON
/// value reads: numbers, strings, bools, enums by name, colours ("#RRGGBB[AA]" or [r, g, b, a]), vectors as
/// arrays, images, sprites and fonts by name, objects and components of the same template by path, arrays and
/// lists, and nested values as objects of settings.
/// </summary>
internal sealed class MemberWriter
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly TemplateAssets m_Assets;
    /// <summary>
    /// Maps a path to an object of the template; a null result becomes a TemplateException in
    /// ReadReference.
    /// </summary>
    private readonly Func<string, SceneObject?> m_FindObject;
    private readonly string m_TemplateName;

    public MemberWriter(string templateName, TemplateAssets assets, Func<string, SceneObject?> findObject)
    {
        m_TemplateName = templateName;
        m_Assets = assets;
        m_FindObject = findObject;
    }

    /// <summary>Applies every setting; a setting that cannot be applied is logged and skipped.</summary>
    public void Apply(object target, JObject settings, string where)
    {
        foreach (var p in settings.Properties())
        {
            try
            {
                ApplyOne(target, p.Name, p.Value, where);
            }
            catch (Exception e) when (e is TemplateException or FormatException or InvalidCastException or OverflowException
                                          or ArgumentException or InvalidOperationException or Newtonsoft.Json.JsonException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property accessor, so the inner
                // message is the one that tells the template's author what went wrong.
                var reason = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
                Log.Error($"Template \"{m_TemplateName}\": {where} setting \"{p.Name}\" not applied: {reason}");
            }
        }
    }

    private void ApplyOne(object target, string name, JToken value, string where)
    {
        var type = target.GetType();
        // The exact spelling is tried through the whole base chain before case is ignored, so two
        // members that differ only in case stay separately reachable.
        var member = FindMember(type, name, StringComparison.Ordinal) ?? FindMember(type, name, StringComparison.OrdinalIgnoreCase)
            ?? throw new TemplateException($"{type.Name} has no field or property of that name");
        switch (member)
        {
            case PropertyInfo pi:
            {
                // The getter runs only when its result could be filled in place: a JSON object for
                // a class-typed property that is not a HostObject. Other values replace the
                // property without reading it.
                var current = pi.CanRead && value is JObject && pi.PropertyType.IsClass && !typeof(HostObject).IsAssignableFrom(pi.PropertyType) ? pi.GetValue(target) : null;
                pi.SetValue(target, Convert(value, pi.PropertyType, current, where + "." + name));
                break;
            }
            case FieldInfo fi:
                // A struct field arrives here as a boxed copy, so nested settings change only the
                // copy until SetValue writes it back.
                fi.SetValue(target, Convert(value, fi.FieldType, fi.GetValue(target), where + "." + name));
                break;
        }
    }

    /// <summary>
    /// Walks from the concrete type towards the base with DeclaredOnly, because reflection on a
    /// derived type does not return private members of its bases. The most derived match wins, and
    /// at each level properties come before fields. Indexers, properties without a setter, readonly
    /// fields and constants are passed over; a private setter is enough.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name, StringComparison cmp)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(Instance | BindingFlags.DeclaredOnly))
                if (string.Equals(p.Name, name, cmp) && p.GetIndexParameters().Length == 0 && p.GetSetMethod(true) != null)
                    return p;
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
                if (string.Equals(f.Name, name, cmp) && !f.IsInitOnly && !f.IsLiteral)
                    return f;
        }
        return null;
    }

    /// <summary>The JSON value as a value of the type; <paramref name="current"/> is the member's value, filled in place for nested settings.</summary>
    public object? Convert(JToken v, Type t, object? current, string where)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (v.Type == JTokenType.Null)
        {
            if (t.IsValueType && nullable == null)
                throw new TemplateException("null is not a value of " + t.Name);
            return null;
        }
        // A boxed nullable is the same as its boxed underlying value, so from here on an int? is
        // handled as an int.
        if (nullable != null)
            t = nullable;
        if (t == typeof(string))
            return JsonText.ValueText(v);
        if (t == typeof(bool))
            return v.Type == JTokenType.Boolean ? (bool)v : throw new TemplateException("expected true or false");
        // Names match in any case. A number is taken as the underlying value without a check that
        // the enum defines it.
        if (t.IsEnum)
            return v.Type == JTokenType.String ? Enum.Parse(t, (string)v!, true) : Enum.ToObject(t, (long)v);
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (v.Type is not (JTokenType.Integer or JTokenType.Float))
                throw new TemplateException("expected a number");
            // Fractions round to the nearest integer, halves to the even one: 2.5 becomes 2 and
            // 3.5 becomes 4 for an int. A number out of range, such as 300 for a byte, raises
            // OverflowException, which Apply logs.
            return System.Convert.ChangeType(((JValue)v).Value, t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(Color))
            return ReadColor(v);
        if (t == typeof(Color32))
            return (Color32)ReadColor(v);
        // The "is var" pattern always matches and only names the array, so Floats runs once and
        // the default branch is not taken.
        if (t == typeof(Vector2))
            return Floats(v, 2) is var a ? new Vector2(a[0], a[1]) : default;
        if (t == typeof(Vector3))
            return Floats(v, 3) is var b ? new Vector3(b[0], b[1], b[2]) : default;
        if (t == typeof(Vector4))
            return Floats(v, 4) is var c ? new Vector4(c[0], c[1], c[2], c[3]) : default;
        // Three numbers are Euler angles for Transform.FromEuler; otherwise the value is read as
        // the components x, y, z, w.
        if (t == typeof(Quaternion))
            return v is JArray { Count: 3 } ? Transform.FromEuler(Floats(v, 3) is var e ? new Vector3(e[0], e[1], e[2]) : default)
                : Floats(v, 4) is var q ? new Quaternion(q[0], q[1], q[2], q[3]) : default;
        if (t == typeof(RectangleF))
            return Floats(v, 4) is var r ? new RectangleF(r[0], r[1], r[2], r[3]) : default;
        // Cloned so that the target does not share a token with the template's settings.
        if (typeof(JToken).IsAssignableFrom(t))
            return v.DeepClone();
        // Must stay ahead of the nested settings case, since host objects are looked up by name
        // and not created here.
        if (typeof(HostObject).IsAssignableFrom(t))
            return ReadReference(v, t);
        // Elements are built afresh and the array replaces the old one. One bad element fails the
        // whole setting.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var list = Elements(v);
            var arr = Array.CreateInstance(et, list.Count);
            for (int i = 0; i < list.Count; i++)
                arr.SetValue(Convert(list[i], et, null, $"{where}[{i}]"), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            var items = Elements(v);
            for (int i = 0; i < items.Count; i++)
                list.Add(Convert(items[i], et, null, $"{where}[{i}]"));
            return list;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
            throw new TemplateException("callbacks cannot be set from a template");
        if (v is JObject settings)
        {
            // Without a current value a new instance is made, through a non-public constructor if
            // need be. Members that the settings do not name keep what the instance already holds.
            var target = current ?? Activator.CreateInstance(t, true) ?? throw new TemplateException("cannot create a " + t.Name);
            Apply(target, settings, where);
            return target;
        }
        throw new TemplateException($"a {v.Type} value does not fit a member of type {t.Name}");
    }

    /// <summary>
    /// Sprite, Texture and Font members take an asset name; other host types read the string as an
    /// object path with an optional component type after the last '#'. "Body/Arm#Light" gives the
    /// path "Body/Arm" and the type "Light".
    /// </summary>
    private object? ReadReference(JToken v, Type t)
    {
        if (v.Type != JTokenType.String)
            throw new TemplateException($"a {t.Name} is named by a string");
        var s = (string)v!;
        if (t == typeof(Sprite))
            return m_Assets.Sprite(s);
        if (t == typeof(Texture))
            return m_Assets.Texture(s);
        if (t == typeof(Font))
            return m_Assets.Font(s);
        string path = s, typeName = "";
        int hash = s.LastIndexOf('#');
        if (hash >= 0)
        {
            path = s[..hash];
            typeName = s[(hash + 1)..];
        }
        var o = m_FindObject(path) ?? throw new TemplateException($"no object \"{path}\" in the template");
        if (t == typeof(SceneObject) || t == typeof(HostObject))
            return typeName.Length == 0 ? o : o.GetComponent(typeName) ?? throw new TemplateException($"\"{path}\" has no component {typeName}");
        // A component type named in the string picks the component, but the result must still fit
        // the member's type. Without one, the member's type is the search key.
        var c = typeName.Length > 0 ? o.GetComponent(typeName) : o.GetComponent(t);
        if (c == null || !t.IsInstanceOfType(c))
            throw new TemplateException($"\"{path}\" has no component of type {(typeName.Length > 0 ? typeName : t.Name)}");
        return c;
    }

    private static List<JToken> Elements(JToken v) =>
        v is JArray a ? a.ToList() : throw new TemplateException("expected an array");

    /// <summary>
    /// In object form, missing keys count as 0, so {"y": 2} for three numbers gives 0, 2, 0. The
    /// keys are x, y, z, w even for a rectangle, where z and w hold width and height. The array
    /// form needs exactly the given count.
    /// </summary>
    private static float[] Floats(JToken v, int count)
    {
        if (v is JObject o)
        {
            string[] names = ["x", "y", "z", "w"];
            return names.Take(count).Select(n => o[n] is { } x ? (float)x : 0f).ToArray();
        }
        if (v is not JArray a || a.Count != count || a.Any(x => x.Type is not (JTokenType.Integer or JTokenType.Float)))
            throw new TemplateException($"expected an array of {count} numbers");
        return a.Select(x => (float)x).ToArray();
    }

    private static Color ReadColor(JToken v)
    {
        if (v.Type == JTokenType.String)
        {
            var s = ((string)v!).TrimStart('#');
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                throw new TemplateException("a colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
            // Six digits get an opaque alpha byte so that both forms unpack alike: "#FF8000"
            // becomes FF8000FF, which is 255, 128, 0, 255.
            if (s.Length == 6)
                hex = (hex << 8) | 0xFF;
            return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        }
        if (v is JArray { Count: 3 or 4 } a && a.All(x => x.Type is JTokenType.Integer or JTokenType.Float))
            return new Color((float)a[0], (float)a[1], (float)a[2], a.Count == 4 ? (float)a[3] : 1f);
        throw new TemplateException("a colour is \"#RRGGBB[AA]\" or [r, g, b, a] from 0 to 1");
    }
}
