using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Bends one line of UI text into an arch: each character is lowered and tilted by amounts that grow with the
/// distance of its centre from the centre of the whole text; the first half of the characters tilts one way,
/// the second half the other.
/// </summary>
[ComponentMenu("UI/Effects/TextMeshModify")]
public class TextMeshModify : MeshEffect
{
    /// <summary>Vertical move of a character at distance ratio 1; negative lowers the outer characters.</summary>
    private float sHight = -26f;

    /// <summary>Tilt in degrees of a character at distance ratio 1.</summary>
    private float sRota = 26f;

    /// <summary>Number of font sizes that make up the reference width.</summary>
    private int sTextCount = 5;

    /// <summary>The reference width of a graphic that is not a text.</summary>
    private const float DefaultReferenceWidth = 240f;

    public override void RewriteMesh(VertexBuilder builder)
    {
        if (!IsActive())
            return;
        var list = new List<UIVertex>();
        builder.ReadTriangles(list);
        NoMorhpS(ref list);
        builder.Clear();
        builder.AddTriangles(list);
    }

    private void NoMorhpS(ref List<UIVertex> list)
    {
        int n = list.Count;
        if (n < 1)
            return;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float x = list[i].Position.X;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
        }
        var text = Owner.GetComponent<Text>();
        float w = text != null ? text.FontSize * sTextCount : DefaultReferenceWidth;
        // A zero width has no distance ratio: the mesh stays as the UI built it.
        if (w == 0f)
            return;
        float textCentre = minX + (maxX - minX) * 0.5f;
        float halfW = w * 0.5f;
        float leftX = textCentre - halfW;
        int chars = n / 6;
        int halfChars = n / 12;

        var boxes = new Vector4[chars];
        for (int k = 0; k < chars; k++)
        {
            var box = new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
            for (int j = 6 * k; j < 6 * k + 6; j++)
            {
                var p = list[j].Position;
                box.X = MathF.Min(box.X, p.X);
                box.Y = MathF.Min(box.Y, p.Y);
                box.Z = MathF.Max(box.Z, p.X);
                box.W = MathF.Max(box.W, p.Y);
            }
            boxes[k] = box;
        }

        for (int i = 0; i < 6 * chars; i++)
        {
            int k = i / 6;
            var box = boxes[k];
            float cx = box.X + (box.Z - box.X) * 0.5f;
            float cy = box.Y + (box.W - box.Y) * 0.5f;
            float m = MathF.Abs((cx - halfW) - leftX) / w;
            float shift = Scaled(sHight, m <= 0.05f ? 0.1f : m);
            float lift = Scaled(sHight, m);
            float angle = Scaled(sRota, m);
            if (k >= halfChars)
                angle = -angle;

            var v = list[i];
            var pos = v.Position;
            float pivotY = cy + lift;
            float px = pos.X - cx;
            float py = (pos.Y + shift) - pivotY;
            float a = angle * (MathF.PI / 180f);
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            v.Position = new Vector3(cx + (px * cos - py * sin), pivotY + (px * sin + py * cos), pos.Z);
            list[i] = v;
        }
    }

    /// <summary>The setting scaled by t clamped to 0..1.</summary>
    private static float Scaled(float setting, float t) => setting * Math.Clamp(t, 0f, 1f);
}
