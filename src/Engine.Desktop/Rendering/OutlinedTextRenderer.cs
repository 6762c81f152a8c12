using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws outlined text with a shader of its own. The outline effect grows each glyph's triangles and writes into
/// the vertex's spare channels what this shader reads: uv0 the texture coordinates (now reaching past the glyph),
/// uv1.xy and uv2.xy the glyph's own rectangle in the font texture, uv3.xy the outline width in texture units,
/// the normal the outline colour, the colour's alpha the outline alpha and its r, g, b the text colour. The glyph
/// shows in the text colour inside a ring of the outline colour; the font texture outside the glyph's rectangle
/// (padding, neighbouring glyphs) never shows.
/// </summary>
public sealed class OutlinedTextRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 glyphRectMin;
        in vec2 glyphRectMax;
        in vec2 outlineWidth;
        uniform vec2 screenSize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragOutlineColor;
        out vec2 fragRectMin;
        out vec2 fragRectMax;
        out vec2 fragWidth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragOutlineColor = vertexNormal;
            fragRectMin = glyphRectMin;
            fragRectMax = glyphRectMax;
            fragWidth = outlineWidth;
            // Screen pixels, origin top left, y down.
            gl_Position = vec4(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragOutlineColor;
        in vec2 fragRectMin;
        in vec2 fragRectMax;
        in vec2 fragWidth;
        uniform sampler2D texture0;
        out vec4 finalColor;

        // The glyph's coverage at a texture point; nothing outside the glyph's own rectangle.
        float ink(vec2 uv)
        {
            vec2 inside = step(fragRectMin, uv) * step(uv, fragRectMax);
            return texture(texture0, uv).a * inside.x * inside.y;
        }

        void main()
        {
            float glyph = ink(fragTexCoord);
            float ring = 0.0;
            if (fragWidth.x > 0.0 || fragWidth.y > 0.0)
            {
                // The outline covers every point within the width of the glyph's ink: sample two circles.
                for (int i = 0; i < 16; i++)
                {
                    float a = 6.2831853 * float(i) / 16.0;
                    vec2 d = vec2(cos(a), sin(a)) * fragWidth;
                    ring = max(ring, ink(fragTexCoord + d));
                    ring = max(ring, ink(fragTexCoord + d * 0.5));
                }
            }
            float outlineAlpha = fragColor.a * max(ring, glyph);
            vec3 colour = mix(fragOutlineColor, fragColor.rgb, glyph);
            float alpha = glyph + outlineAlpha * (1.0 - glyph);
            finalColor = vec4(colour, alpha);
        }
        """;

    // The vertex record's layout, as the UI toolkit builds it.
    private static readonly int Stride = Marshal.SizeOf<UIVertex>();
    private static readonly int PositionOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Position));
    private static readonly int NormalOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Normal));
    private static readonly int ColorOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Color));
    private static readonly int Uv0Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv0));
    private static readonly int Uv1Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv1));
    private static readonly int Uv2Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv2));
    private static readonly int Uv3Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv3));

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private Shader m_Shader;
    private int m_ScreenSizeLocation;
    private int m_SamplerLocation;
    private uint m_VertexArray;
    private uint m_VertexBuffer;
    private int m_CapacityVertices;
    private bool m_Loaded;
    private bool m_Failed;

    /// <summary>True when a triangle starting at this vertex carries the outline effect's channels (a glyph rectangle).</summary>
    public static bool IsOutlined(in UIVertex v) => v.Uv2.X > v.Uv1.X && v.Uv2.Y > v.Uv1.Y;

    /// <summary>Draws triangles with the outline shader; the caller has flushed the GL layer's own batch.</summary>
    public unsafe void Draw(ReadOnlySpan<UIVertex> vertices, uint texture, int screenWidth, int screenHeight)
    {
        if (vertices.Length == 0 || !EnsureLoaded())
            return;
        Rlgl.EnableShader(m_Shader.Id);
        var size = new System.Numerics.Vector2(screenWidth, screenHeight);
        Rlgl.SetUniform(m_ScreenSizeLocation, &size, (int)ShaderUniformDataType.Vec2, 1);
        int unit = 0;
        Rlgl.SetUniform(m_SamplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        EnsureCapacity(vertices.Length);
        Rlgl.EnableVertexArray(m_VertexArray);
        fixed (UIVertex* p = vertices)
            Rlgl.UpdateVertexBuffer(m_VertexBuffer, p, vertices.Length * Stride, 0);
        Rlgl.DrawVertexArray(0, vertices.Length);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private bool EnsureLoaded()
    {
        if (m_Loaded || m_Failed)
            return m_Loaded;
        m_Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(m_Shader) || m_Shader.Id == Rlgl.GetShaderIdDefault())
        {
            m_Failed = true;
            Log.Error("The outline shader could not be built: outlined text is drawn without its outline");
            return false;
        }
        m_ScreenSizeLocation = Raylib.GetShaderLocation(m_Shader, "screenSize");
        m_SamplerLocation = Raylib.GetShaderLocation(m_Shader, "texture0");
        m_Loaded = true;
        return true;
    }

    private unsafe void EnsureCapacity(int vertexCount)
    {
        if (vertexCount <= m_CapacityVertices)
            return;
        int capacity = Math.Max(vertexCount, Math.Max(1024, m_CapacityVertices * 2));
        ReleaseBuffers();
        m_VertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m_VertexArray);
        m_VertexBuffer = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        // Attribute locations are asked of the linked program, by name, not assumed.
        Attribute("vertexPosition", 3, GlFloat, false, PositionOffset);
        Attribute("vertexTexCoord", 2, GlFloat, false, Uv0Offset);
        Attribute("vertexNormal", 3, GlFloat, false, NormalOffset);
        Attribute("vertexColor", 4, GlUnsignedByte, true, ColorOffset);
        Attribute("glyphRectMin", 2, GlFloat, false, Uv1Offset);
        Attribute("glyphRectMax", 2, GlFloat, false, Uv2Offset);
        Attribute("outlineWidth", 2, GlFloat, false, Uv3Offset);
        Rlgl.DisableVertexArray();
        m_CapacityVertices = capacity;
    }

    private void Attribute(string name, int components, int type, bool normalized, int offset)
    {
        int location = Raylib.GetShaderLocationAttrib(m_Shader, name);
        if (location < 0)
            return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void ReleaseBuffers()
    {
        if (m_VertexBuffer != 0)
            Rlgl.UnloadVertexBuffer(m_VertexBuffer);
        if (m_VertexArray != 0)
            Rlgl.UnloadVertexArray(m_VertexArray);
        m_VertexBuffer = 0;
        m_VertexArray = 0;
        m_CapacityVertices = 0;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        if (m_Loaded)
            Raylib.UnloadShader(m_Shader);
        m_Loaded = false;
    }
}
