using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A list cell that opens and closes like an accordion when its toggle changes: it animates a rectangle's height
/// between its closed height and the height of all its rows, shows the arrow of its look and tells the game code.
/// </summary>
public class AutoExpendCell : Behaviour
{
    /// <summary>The toggle that opens and closes the cell; the cell's own when empty at creation.</summary>
    public Toggle? m_Toggle;

    /// <summary>The rectangle whose height is animated; the cell's own when empty at creation.</summary>
    public RectTransform? m_RectTransform;

    /// <summary>The container of the rows (with a vertical layout group); the child "child" when empty at creation.</summary>
    public SceneObject? m_ChildNode;

    /// <summary>On: the toggle turning on flips the cell and turning off closes it. Off: the cell is open while the toggle is on.</summary>
    public bool m_EnableHidenSelf = true;

    /// <summary>Published for the game code; the cell does not read it.</summary>
    public int m_NormalHeight = 100;

    /// <summary>Gap between rows; taken from the container's layout group at creation.</summary>
    public float m_Spacing = 10f;

    /// <summary>Arrow shown while closed.</summary>
    public Image? m_HidenArrowImage;

    /// <summary>Arrow shown while closed with the toggle on.</summary>
    public Image? m_HidenSelectArrowImage;

    /// <summary>Arrow shown while open.</summary>
    public Image? m_ExpendArrowImage;

    /// <summary>The closed height, set at creation.</summary>
    public float m_StartContainerHeight;

    /// <summary>The open height, set at creation and grown by <see cref="AddChild"/>.</summary>
    public float m_EndContainerHeight;

    /// <summary>Seconds the height animation takes.</summary>
    public float m_EleasticSpeed = 0.5f;

    /// <summary>Receives the toggle's new value after each toggle change; may be empty.</summary>
    public Action<bool>? m_CilckCallFunc;

    /// <summary>Whether the cell is open.</summary>
    public bool m_IsExpend;

    protected override void OnCreated()
    {
        var own = Transform as RectTransform;
        if (m_RectTransform is null || !m_RectTransform)
            m_RectTransform = own;
        if (m_ChildNode is null || !m_ChildNode)
            m_ChildNode = Transform.Children.FirstOrDefault(c => c.Name == "child")?.Owner;
        if (m_Toggle is null || !m_Toggle)
            m_Toggle = GetComponent<Toggle>();

        float h = own?.Height ?? 0f;
        m_StartContainerHeight = h;
        m_EndContainerHeight = h;

        if (m_ChildNode is { } container && container && container.GetComponent<VerticalLayoutGroup>() is { } layout)
            m_Spacing = layout.Spacing;
        m_Toggle?.OnValueChanged.AddListener(OnToggleChanged);
        if (m_ChildNode is { } rows && rows)
        {
            foreach (var row in rows.Transform.Children.ToArray())
                AddChild(row.Owner);
        }
        ShowArrow(m_IsExpend, m_Toggle is { } toggle && toggle && toggle.IsOn);
    }

    /// <summary>Puts a row into the container, keeping its place in the world, and grows the open height by it.</summary>
    public void AddChild(SceneObject node)
    {
        if (m_ChildNode is { } container && container)
            node.Transform.SetParent(container.Transform, true);
        float rowHeight = node.Transform is RectTransform rt ? rt.SizeDelta.Y : 0f;
        m_EndContainerHeight = (m_Spacing + m_EndContainerHeight) + rowHeight;
    }

    /// <summary>Shows the open arrow, or the closed one (the selected closed one while the toggle is on).</summary>
    public void ShowArrow(bool isExpend, bool toggleIsOn)
    {
        SetShown(m_HidenSelectArrowImage, false);
        SetShown(m_HidenArrowImage, false);
        SetShown(m_ExpendArrowImage, false);
        if (isExpend)
            SetShown(m_ExpendArrowImage, true);
        else if (toggleIsOn && m_HidenSelectArrowImage is { } selected && selected)
            SetShown(selected, true);
        else
            SetShown(m_HidenArrowImage, true);
    }

    /// <summary>Animates the height towards open or closed; the open flag and the arrows stay as they are.</summary>
    public void DoExpend(bool isOpen)
    {
        if (GetComponent<CanvasGroup>() is { } group)
            group.Interactable = isOpen;
        StopAllTasks();
        StartTask(CotainerSiwtch(isOpen));
    }

    private void OnToggleChanged(bool isOn)
    {
        bool open = m_EnableHidenSelf ? isOn && !m_IsExpend : isOn;
        m_IsExpend = open;
        ShowArrow(open, isOn);
        DoExpend(m_IsExpend);
        m_CilckCallFunc?.Invoke(isOn);
    }

    private IEnumerator CotainerSiwtch(bool open)
    {
        float t = 0f;
        float target = open ? m_EndContainerHeight : m_StartContainerHeight;
        while (t < m_EleasticSpeed)
        {
            yield return null;
            float f = Math.Clamp(t / m_EleasticSpeed, 0f, 1f);
            t += Clock.DeltaTime;
            if (m_RectTransform is not { } rect || !rect)
                continue;
            var size = rect.SizeDelta;
            rect.SizeDelta = new Vector2(size.X, size.Y + (target - size.Y) * f);
        }
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image is { } i && i)
            i.Owner.SetActive(shown);
    }
}
