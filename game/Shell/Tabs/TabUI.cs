/*
 * Switches between panels on button clicks and, separately, animates a pointing arrow. Every tab
 * change goes through TabClick, which relies on _curIndex naming the panel to hide. The arrow is a
 * small state machine: ShowAt resets it to state 0, and Update then steps it through timed moves
 * until it idles in state 3.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A plain tab switcher: one panel shown, its button coloured; with <see cref="toggle"/> one button flips two tabs.</summary>
public class TabUI : Component
{
    public GameObject[] tabs = [];
    public Button[] buttons = [];
    public Image? imgSelectTab;
    public int _curIndex;
    public Color normalColor = Color.White, selectColor = Color.Yellow;
    public bool toggle;

    protected override void Start()
    {
        // it needs two tabs and two buttons: its start selects tab 1 and then tab 0
        if (tabs.Length < 2 || buttons.Length < 2) return;
        if (toggle) buttons[0].OnClick.AddListener(() => TabClick(_curIndex == 0 ? 1 : 0));
        else
            for (int i = 0; i < buttons.Length; i++)
            {
                // Each handler needs its own copy: the loop variable is shared, so capturing i
                // would make every button pass buttons.Length.
                int index = i;
                buttons[i].OnClick.AddListener(() => TabClick(index));
            }
        // _curIndex starts at 0 and TabClick ignores the current index, so going to 1 first makes
        // the second call really show and colour tab 0.
        TabClick(1);
        TabClick(0);
    }

    public void TabClick(int index)
    {
        if (index == _curIndex || index < 0 || index >= tabs.Length) return;
        tabs[_curIndex].SetActive(false);
        Colour(_curIndex, normalColor);
        _curIndex = index;
        tabs[index].SetActive(true);
        Colour(index, selectColor);
        if (imgSelectTab != null && index < buttons.Length)
        {
            // Only X follows the button; the marker keeps its own height.
            var p = imgSelectTab.Transform.Position;
            imgSelectTab.Transform.Position = new Vector3(buttons[index].Transform.Position.X, p.Y, 0);
        }
    }

    void Colour(int index, Color color)
    {
        if (index < buttons.Length && buttons[index].TargetGraphic is { } g) g.Color = color;
    }
}

/// <summary>A pointing arrow that grows in, slides past its mark, bounces back and rests.</summary>
public class TabArrow : MoveToScript
{
    /// <summary>
    /// Multiplies the X offsets, so -1 mirrors the whole motion to the other side of the target.
    /// </summary>
    public int side = 1;
    public Vector2 targetPos;
    public int state = 3;
    /// <summary>
    /// Seconds left before the next move starts; set to the same length as the move just begun.
    /// </summary>
    public float time;
    public float offsetY = 40f;
    public float startOffsetX, endOffsetX, bounce;

    public void ShowAt(Vector2 targetPos)
    {
        ResetAction();
        this.targetPos = targetPos;
        Transform.LocalPosition = new Vector3(targetPos.X + startOffsetX * side, offsetY, 0);
        Transform.LocalScale = new Vector3(0, 1, 0);
        if (img != null) img.Color = new Color(1, 1, 1, 0);
        FadeTo(1, 0.3f);
        state = 0;
    }

    protected override void Update()
    {
        base.Update();
        float dt = Time.DeltaTime;
        switch (state)
        {
            case 0:
                float x = Transform.LocalScale.X;
                // Width grows by 5 per second, so it takes about 0.2 s; the slide waits for the
                // frame after it reaches 1.
                if (x < 1)
                {
                    Transform.LocalScale = new Vector3(MathF.Min(x + dt * 5, 1), 1, 0);
                    return;
                }
                // With endOffsetX 100, bounce 20 and side 1, the stops relative to the target are
                // 80, then 110, then 100.
                MoveTo(new Vector2(targetPos.X + (endOffsetX - bounce) * side, offsetY), 0.2f);
                Transform.LocalScale = Vector3.One;
                state = 1;
                time = 0.2f;
                break;
            case 1:
                time -= dt;
                if (time > 0) return;
                MoveTo(new Vector2(targetPos.X + (endOffsetX + bounce * 0.5f) * side, offsetY), 0.1f);
                state = 2;
                time = 0.1f;
                break;
            case 2:
                time -= dt;
                if (time > 0) return;
                MoveTo(new Vector2(targetPos.X + endOffsetX * side, offsetY), 0.1f);
                state = 3;
                time = 0.1f;
                break;
        }
    }
}
