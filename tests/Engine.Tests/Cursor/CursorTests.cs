/*
 * Checks that the static Cursor state belongs to the current host, by changing it under one host
 * and reading it under the next. The texture is created outside both, so that only the cursor
 * state can be reset between them.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Cursor;

public class CursorTests
{
    [Fact]
    public void TheLastRequestIsKeptPerHostAndANewHostStartsWithTheSystemCursor()
    {
        var t = new Texture(8, 8);
        using (var folder = new TempFolder())
        using (TestHosts.Create(folder))
        {
            Assert.Null(Engine.Cursor.Texture);
            Engine.Cursor.UseCursorImage(t, new Vector2(2, 3), CursorMode.ForceSoftware);
            Assert.Same(t, Engine.Cursor.Texture);
            Assert.Equal(new Vector2(2, 3), Engine.Cursor.Hotspot);
            Assert.Equal(CursorMode.ForceSoftware, Engine.Cursor.Mode);
            Engine.Cursor.UseCursorImage(null, Vector2.Zero, CursorMode.Auto);
            Assert.Null(Engine.Cursor.Texture);
            // Going back to the system cursor with null counts as a change too.
            Assert.Equal(2, Engine.Cursor.ChangeCount);
            // Leaves a texture set when the first host ends, so the null read under the second
            // proves a fresh start.
            Engine.Cursor.UseCursorImage(t, Vector2.Zero, CursorMode.Auto);
        }
        using (var folder = new TempFolder())
        using (TestHosts.Create(folder))
        {
            Assert.Null(Engine.Cursor.Texture);
            Assert.Equal(0, Engine.Cursor.ChangeCount);
        }
    }
}
