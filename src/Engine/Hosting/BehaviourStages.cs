namespace Engine;

/// <summary>
/// The per-frame, late and GUI stages. Each visits the behaviours of its list in creation order, calling one
/// when it has had its first frame and is active and enabled at the moment its turn comes; one that throws is
/// logged and the stage goes on with the next.
/// </summary>
public sealed partial class World
{
    internal interface IStageCall
    {
        static abstract void Call(Behaviour b);
    }

    internal readonly struct FrameCall : IStageCall
    {
        public static void Call(Behaviour b) => b.OnFrame();
    }

    internal readonly struct LateCall : IStageCall
    {
        public static void Call(Behaviour b) => b.OnLateFrame();
    }

    internal readonly struct GuiCall : IStageCall
    {
        public static void Call(Behaviour b) => b.OnGuiPass();
    }

    private static void RunStage<TCall>(BehaviourList list) where TCall : IStageCall
    {
        var items = list.Items;
        int n = list.Count;
        int next = 0;
        while (next < n)
        {
            int current = -1;
            try
            {
                Visit<TCall>(items, next, n, ref current);
                next = n;
            }
            catch (Exception e)
            {
                next = current + 1;
                Log.Exception(e);
            }
        }
    }

    // Kept apart from the handler above so that the loop's index lives in a register; the index of the
    // behaviour being called is written out for the handler to resume after it.
    private static void Visit<TCall>(Behaviour[] items, int from, int count, ref int current) where TCall : IStageCall
    {
        var span = new ReadOnlySpan<Behaviour>(items, 0, count);
        for (int i = from; i < span.Length; i++)
        {
            var b = span[i];
            if (b.m_Started && b.m_Live)
            {
                current = i;
                TCall.Call(b);
            }
        }
    }
}
