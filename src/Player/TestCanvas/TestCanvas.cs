using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Player;

/// <summary>
/// The player's test picture until the launcher scene exists, made of UI objects: a panel, a Chinese and an
/// English line, a slider that moves by itself, a button that counts clicks, and a stripe clipped by a mask.
/// </summary>
internal static class TestCanvas
{
    public const string ChineseText = "你好，世界！中文显示测试";
    public const string EnglishText = "Hello, world! Desktop player test canvas";
    public const int TextPixelSize = 36;
    public const int ButtonTextPixelSize = 28;

    public static readonly Color32 BackgroundColor = new(26, 26, 31, 255);
    public static readonly Color32 PanelColor = new(38, 84, 150, 255);
    public static readonly Color32 PanelBorderColor = new(110, 160, 225, 255);
    public static readonly Color32 TextColor = new(255, 255, 255, 255);
    public static readonly Color32 TrackColor = new(20, 40, 70, 255);
    public static readonly Color32 FillColor = new(240, 180, 40, 255);
    public static readonly Color32 ButtonColor = new(60, 160, 90, 255);
    public static readonly Color32 ButtonHoverColor = new(80, 190, 110, 255);
    public static readonly Color32 ButtonPressedColor = new(40, 110, 60, 255);
    /// <summary>The colour of a stripe larger than the mask it is drawn in: it shows only inside the mask.</summary>
    public static readonly Color32 MaskedColor = new(200, 60, 120, 255);

    // Distances inside the panel, from its top left, in pixels.
    private const float Margin = 40, LineHeight = TextPixelSize * 1.5f, LineGap = 16, TrackGap = 40, TrackHeight = 24;
    private const float ButtonGap = 48, ButtonWidth = 280, ButtonHeight = 72, MaskGap = 40, MaskWidth = 160;

    /// <summary>Where the parts stand on a screen of the given size (pixels, origin top left, y down).</summary>
    public readonly record struct Layout(RectangleF Panel, RectangleF ChineseLine, RectangleF EnglishLine, RectangleF Track, RectangleF Button, RectangleF Mask);

    public static Layout LayoutFor(int width, int height)
    {
        var panel = new RectangleF(width * 0.1f, height * 0.1f, width * 0.8f, height * 0.8f);
        RectangleF Row(float top, float h) => new(panel.X + Margin, panel.Y + top, panel.Width - 2 * Margin, h);
        var chinese = Row(Margin, LineHeight);
        var english = Row(Margin + LineHeight + LineGap, LineHeight);
        float trackTop = Margin + 2 * LineHeight + LineGap + TrackGap;
        var track = Row(trackTop, TrackHeight);
        float buttonTop = trackTop + TrackHeight + ButtonGap;
        var button = new RectangleF(panel.X + Margin, panel.Y + buttonTop, ButtonWidth, ButtonHeight);
        var mask = new RectangleF(button.Right + MaskGap, button.Y, MaskWidth, ButtonHeight);
        return new Layout(panel, chinese, english, track, button, mask);
    }

    /// <summary>Builds the canvas in the active scene and returns its root.</summary>
    public static SceneObject Build()
    {
        SceneObject root = null!;
        Runtime.World.Build(() =>
        {
            root = new SceneObject("TestCanvas", true);
            root.AddComponent<Canvas>();
            var background = Child(root, "Background", BackgroundColor);
            Stretch(background, Vector2.Zero, Vector2.One);
            var panel = Child(root, "Panel", Color32.White);
            Stretch(panel, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
            var panelImage = panel.Owner.GetComponent<Image>()!;
            panelImage.Sprite = PanelSprite();
            panelImage.Type = ImageType.Sliced;

            AddText(Row(panel, "ChineseLine", Margin, LineHeight), ChineseText, TextPixelSize, TextAnchor.UpperLeft);
            AddText(Row(panel, "EnglishLine", Margin + LineHeight + LineGap, LineHeight), EnglishText, TextPixelSize, TextAnchor.UpperLeft);

            float trackTop = Margin + 2 * LineHeight + LineGap + TrackGap;
            var track = Row(panel, "Slider", trackTop, TrackHeight);
            track.Owner.AddComponent<Image>().Color = TrackColor;
            var fill = Child(track.Owner, "Fill", FillColor);
            Stretch(fill, Vector2.Zero, Vector2.One);
            fill.Owner.GetComponent<Image>()!.RaycastTarget = false;
            var slider = track.Owner.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.Value = TestSliderMotion.ValueAt(0f);
            track.Owner.AddComponent<TestSliderMotion>();

            float buttonTop = trackTop + TrackHeight + ButtonGap;
            var button = Child(panel.Owner, "Button", Color32.White);
            Place(button, Margin, buttonTop, ButtonWidth, ButtonHeight);
            var label = new SceneObject("Label", true);
            ((RectTransform)label.Transform).SetParent(button, false);
            Stretch((RectTransform)label.Transform, Vector2.Zero, Vector2.One);
            var labelText = AddText((RectTransform)label.Transform, "", ButtonTextPixelSize, TextAnchor.MiddleCenter);
            var testButton = button.Owner.AddComponent<TestButton>();
            // The button's states tint a white image, so each state shows exactly its colour.
            testButton.Colors = new ColorBlock
            {
                NormalColor = ButtonColor,
                HighlightedColor = ButtonHoverColor,
                PressedColor = ButtonPressedColor,
                DisabledColor = new Engine.Color(0.5f, 0.5f, 0.5f, 1f),
                ColorMultiplier = 1f,
                FadeDuration = 0f,
            };
            testButton.Label = labelText;

            var mask = new SceneObject("Mask", true);
            var maskRect = (RectTransform)mask.Transform;
            maskRect.SetParent(panel, false);
            Place(maskRect, Margin + ButtonWidth + MaskGap, buttonTop, MaskWidth, ButtonHeight);
            mask.AddComponent<RectMask>();
            var stripe = Child(mask, "Stripe", MaskedColor);
            Stretch(stripe, new Vector2(-1f, -1f), new Vector2(2f, 2f));
            stripe.Owner.GetComponent<Image>()!.RaycastTarget = false;

            root.AddComponent<TestInputEcho>();
        });
        return root;
    }

    /// <summary>A framed panel image: a light border around the panel colour, sliced so the border keeps its width.</summary>
    private static Sprite PanelSprite()
    {
        // The slices reach two texels past the frame, so filtering at the slice edges blends like with like.
        const int size = 32, border = 6, slice = border + 2;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool edge = x < border || y < border || x >= size - border || y >= size - border;
                var c = edge ? PanelBorderColor : PanelColor;
                int i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }
        var texture = new Texture(size, size, pixels, "panel");
        return new Sprite(texture, new RectangleF(0, 0, size, size), "panel", new Vector4(slice, slice, slice, slice));
    }

    private static RectTransform Child(SceneObject parent, string name, Color32 color)
    {
        var o = new SceneObject(name, true);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent.Transform, false);
        o.AddComponent<Image>().Color = color;
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name, Color32 color) => Child(parent.Owner, name, color);

    private static void Stretch(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>A rectangle at a distance from the parent's top left (y down), of a fixed size.</summary>
    private static void Place(RectTransform rt, float left, float top, float width, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(left, -top);
    }

    /// <summary>A row across the panel inside its margins, at a distance from its top.</summary>
    private static RectTransform Row(RectTransform panel, string name, float top, float height)
    {
        var o = new SceneObject(name, true);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(panel, false);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.OffsetMin = new Vector2(Margin, -top - height);
        rt.OffsetMax = new Vector2(-Margin, -top);
        return rt;
    }

    private static Text AddText(RectTransform rt, string content, int size, TextAnchor alignment)
    {
        var text = rt.Owner.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = TextColor;
        text.Alignment = alignment;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }
}
