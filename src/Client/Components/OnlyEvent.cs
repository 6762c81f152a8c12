using Engine.UI;

/// <summary>An invisible graphic that only catches the pointer over its rectangle.</summary>
public class OnlyEvent : ClippedGraphic
{
    // Every graphic here fills its mesh through the vertex builder; nothing further to switch off.
    public OnlyEvent()
    {
    }

    protected override void FillMesh(VertexBuilder builder) => builder.Clear();
}
