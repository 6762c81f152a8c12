/*
 * Checks that setting a field of a mesh effect leads to exactly one more mesh rewrite. The nested
 * effect counts its own rewrites, and the test reads that count after the first frames, after a
 * change to a non-serialized field, and after a change to the field named by the theory's case.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A mesh effect's plain fields, set directly, rebuild the graphic once per change, whatever their type.</summary>
public class MeshEffectSettingsTests
{
    private sealed class Settings : MeshEffect
    {
        public int Count = 1;
        public TextAnchor Anchor = TextAnchor.UpperLeft;
        public string? Label = "a";
        public Color Tint = Color.White;
        public Vector2 Offset;
        private bool m_Flag;
        /// <summary>
        /// Non-serialized, so counting a rewrite is not itself a change that asks for another.
        /// </summary>
        [NonSerialized] public int Calls;
        [NonSerialized] public float Ignored;

        public void SetFlag(bool value) => m_Flag = value;

        public override void RewriteMesh(VertexBuilder builder) => Calls++;
    }

    [Theory]
    [InlineData("int")]
    [InlineData("enum")]
    [InlineData("string")]
    [InlineData("null string")]
    [InlineData("record struct")]
    [InlineData("vector")]
    [InlineData("private bool")]
    public void EachChangeRebuildsOnceAndNonSerializedFieldsNever(string field)
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("i");
        var effect = image.Owner.AddComponent<Settings>();
        ui.Frame(2);
        Assert.Equal(1, effect.Calls);
        effect.Ignored = 5f;
        ui.Frame();
        Assert.Equal(1, effect.Calls);
        // Each case assigns a value unlike the field's initial one, since an equal value would be
        // no change.
        switch (field)
        {
            case "int": effect.Count = 2; break;
            case "enum": effect.Anchor = TextAnchor.LowerRight; break;
            case "string": effect.Label = "b"; break;
            case "null string": effect.Label = null; break;
            case "record struct": effect.Tint = Color.Red; break;
            case "vector": effect.Offset = new Vector2(1, 2); break;
            case "private bool": effect.SetFlag(true); break;
        }
        // Three frames, so a change that kept rebuilding would push the count past 2.
        ui.Frame(3);
        Assert.Equal(2, effect.Calls);
    }
}
