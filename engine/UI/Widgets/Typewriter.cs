/*
 * Plays a text into a label over time by raising the label's limit of visible characters. ShowText
 * strips the cues into a list ordered by position, resets the counters and takes a first step of
 * zero length; after that Update feeds each frame's time to Advance. Advance spends that time on
 * characters and waits and fires cues on the way. Both the natural end and Skip go through Finish,
 * which lifts the limit and reports the end.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Reveals a label's text a few characters at a time. The text may embed its own cues, taken out
/// before it is shown: &lt;event=name&gt; fires <see cref="OnEvent"/> when the reveal reaches it,
/// &lt;wait=seconds&gt; pauses there, &lt;speed=n&gt; changes the characters per second from there on.
/// </summary>
public sealed class Typewriter : Component
{
    readonly List<Cue> _cues = new();
    int _nextCue;
    /// <summary>
    /// Characters revealed so far, with the fraction kept between frames: at 30 a second and 60
    /// frames a second each frame adds only half a character.
    /// </summary>
    float _shown;
    float _waitLeft;
    /// <summary>
    /// Copied from CharactersPerSecond by ShowText, so a speed cue lasts for one text and leaves
    /// the property alone.
    /// </summary>
    float _speed;
    int _total;

    public Label? Label { get; set; }
    public float CharactersPerSecond { get; set; } = 30f;
    /// <summary>Reveal in real time (dialogs keep typing while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; } = true;
    public bool IsTyping { get; private set; }

    public UiEvent<string> OnEvent { get; } = new();
    public UiEvent OnTypewriterStart { get; } = new();
    public UiEvent OnTextShowed { get; } = new();

    enum CueKind { Event, Wait, Speed }
    readonly record struct Cue(int At, CueKind Kind, string Name, float Value);

    protected override void Awake() => Label ??= GetComponent<Label>();

    /// <summary>Starts revealing <paramref name="text"/> from its first character.</summary>
    public void ShowText(string text)
    {
        Label ??= GetComponent<Label>();
        if (Label is null) return;
        _cues.Clear();
        string clean = ExtractCues(text ?? "", Label.RichText, _cues);
        Label.Text = clean;
        // Counted only once the label holds the cleaned text, since the cues must not count.
        _total = Label.VisibleCharacterCount;
        _nextCue = 0;
        _shown = 0;
        _waitLeft = 0;
        _speed = CharactersPerSecond;
        Label.MaxVisibleCharacters = 0;
        IsTyping = true;
        OnTypewriterStart.Invoke();
        // A zero step fires the cues at character 0 at once, and finishes an empty text without
        // waiting for a frame.
        Advance(0);
    }

    /// <summary>Shows everything at once, firing the events not yet reached.</summary>
    public void Skip()
    {
        if (!IsTyping || Label is null) return;
        // The limit is lifted before the events fire, so their listeners see the whole text;
        // leftover wait and speed cues are dropped.
        Label.MaxVisibleCharacters = -1;
        while (_nextCue < _cues.Count)
        {
            var c = _cues[_nextCue++];
            if (c.Kind == CueKind.Event) OnEvent.Invoke(c.Name);
        }
        Finish();
    }

    void Finish()
    {
        IsTyping = false;
        if (Label != null) Label.MaxVisibleCharacters = -1;
        OnTextShowed.Invoke();
    }

    protected override void Update()
    {
        if (!IsTyping) return;
        var clock = GameObject.World.Clock;
        Advance(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>
    /// Spends dt piece by piece, so one long frame can cross several cues. At 30 a second with a
    /// 0.05 s wait at character 2, a dt of 0.1 uses about 0.067 to reach 2, and the remaining 0.033
    /// leaves about 0.017 of the wait for the next frame.
    /// </summary>
    void Advance(float dt)
    {
        if (Label is null) return;
        while (true)
        {
            // cues at the current character fire before it moves on
            while (_nextCue < _cues.Count && _cues[_nextCue].At <= (int)_shown && _waitLeft <= 0)
            {
                // The index moves on before the event fires, so a listener that calls Skip does
                // not fire the same cue again.
                var c = _cues[_nextCue++];
                switch (c.Kind)
                {
                    case CueKind.Event:
                        Label.MaxVisibleCharacters = Math.Min((int)_shown, _total); // listeners see the text so far
                        OnEvent.Invoke(c.Name);
                        break;
                    case CueKind.Wait: _waitLeft = c.Value; break;
                    case CueKind.Speed: _speed = c.Value; break;
                }
            }
            if (!IsTyping) return; // a listener may have skipped or restarted
            if (_waitLeft > 0)
            {
                float used = MathF.Min(dt, _waitLeft);
                _waitLeft -= used;
                dt -= used;
                if (_waitLeft > 0) break;
                continue;
            }
            if (_shown >= _total) break;
            if (dt <= 0) break;
            // A speed of zero or less reveals practically at once instead of dividing by zero.
            float speed = _speed > 0 ? _speed : float.MaxValue;
            // Stops at the next cue even if time remains, so the cue takes effect at its exact
            // character.
            int nextStop = _nextCue < _cues.Count ? Math.Min(_cues[_nextCue].At, _total) : _total;
            float need = (nextStop - _shown) / speed;
            if (need > dt)
            {
                _shown += dt * speed;
                dt = 0;
            }
            else
            {
                _shown = nextStop;
                dt -= need;
                if (_nextCue >= _cues.Count && _shown >= _total) break;
            }
        }
        Label.MaxVisibleCharacters = Math.Min((int)_shown, _total);
        // Cues after the last character count too: a closing wait holds back the end until it has
        // run out.
        if (_shown >= _total && _nextCue >= _cues.Count && _waitLeft <= 0) Finish();
    }

    /// <summary>Takes the cue tags out of the text, noting each at the visible character it precedes.</summary>
    static string ExtractCues(string text, bool markup, List<Cue> cues)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A tag that is not a valid cue is copied through character by character, which
                // leaves the label's own markup in place.
                if (close > i && TryCue(text.AsSpan(i + 1, close - i - 1), out var kind, out var name, out var value))
                {
                    // Measured on the cleaned text so far: in "Hi <wait=1>there" the cue lands at
                    // 3. The prefix only grows, which keeps the list in the order Advance relies
                    // on.
                    int at = VisibleLength(sb.ToString(), markup);
                    cues.Add(new Cue(at, kind, name, value));
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    static int VisibleLength(string prefix, bool markup)
    {
        int n = 0;
        // A sprite takes one place in the count, whatever text its run carries.
        foreach (var r in RichText.Parse(prefix, markup)) n += r.IsSprite ? 1 : r.Text.Length;
        return n;
    }

    static bool TryCue(ReadOnlySpan<char> tag, out CueKind kind, out string name, out float value)
    {
        kind = default;
        name = "";
        value = 0;
        tag = tag.Trim();
        if (tag.StartsWith("event=", StringComparison.OrdinalIgnoreCase))
        {
            name = tag[6..].Trim().Trim('"').ToString();
            kind = CueKind.Event;
            return name.Length > 0;
        }
        // Invariant parsing reads "0.5" alike in every locale. Negative, NaN and infinite waits
        // are refused, so the tag stays in the text.
        if (tag.StartsWith("wait=", StringComparison.OrdinalIgnoreCase) &&
            float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && !float.IsInfinity(value))
        {
            kind = CueKind.Wait;
            return true;
        }
        if (tag.StartsWith("speed=", StringComparison.OrdinalIgnoreCase) &&
            float.TryParse(tag[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && !float.IsInfinity(value))
        {
            kind = CueKind.Speed;
            return true;
        }
        return false;
    }
}
