namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("The desktop player opens a window on the launcher scene; it is being built.");
        return 0;
    }
}
