using System.Xml;

/// <summary>
/// Keeps the XML document facility in the program for the game code, which reaches it only through the
/// bindings. Nothing creates one.
/// </summary>
public class ClassUnStripping
{
    private readonly XmlDocument i;

    public ClassUnStripping()
    {
        i = new XmlDocument();
        GC.KeepAlive(i);
    }
}
