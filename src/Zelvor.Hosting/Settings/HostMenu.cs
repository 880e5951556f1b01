using System.Globalization;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>A move or press the host's own screens understand, from the keyboard, a gamepad or a script.</summary>
public enum MenuKey { Up, Down, Left, Right, Press, Back }

/// <summary>
/// The window's own screens, drawn over the frozen frame while the game gets no frames: the pause screen
/// (Resume, Settings, Quit) and the window's settings (volumes, full screen, pausing on focus loss, the
/// keys). Everything in it is reachable by keys alone; the focused row is outlined.
/// </summary>
public sealed class HostMenu
{
    public enum Page { None, Pause, Settings, Statistics, About }

    private enum Kind { Button, Switch, Slider, Text }

    private sealed record Item(string Caption, Kind Kind, Action<int> Act, Func<float>? Value = null);

    public const string KeyList =
        "Mouse or touch: launch, turn, press buttons\n" +
        "← / → or A / D: tap for a small turn, hold to keep turning; the first one launches\n" +
        "Gamepad shoulders or triggers: turn\n" +
        "Arrows, Tab: move between buttons · Enter: press\n" +
        "Escape: back, or pause · P: pause\n" +
        "Space: screenshot · F11: full screen";

    /// <summary>The key list's text size in units of a 1080-wide play area.</summary>
    public const float KeysSize = 46;

    private readonly HostSettings _settings;
    private readonly List<Item> _items = new();
    private Rect[] _rects = [];
    private Rect _card;

    public Page Showing { get; private set; }
    public int Focus { get; private set; }

    public Action? Resumed, QuitChosen, Changed;
    public Action<bool>? FullScreenChosen;

    /// <summary>The player's name on the boards, and how to change it (what is wrong with a new one, or null when taken).</summary>
    public Func<string>? NameOf;
    public Func<string, string?>? Rename;
    public int NameLength = 24;

    /// <summary>The lines of the statistics and About pages, made when the page opens; the About page's data folder button.</summary>
    public Func<IReadOnlyList<string>>? StatisticsText, AboutText;
    public Action? OpenDataFolder;

    private string _pageText = "";

    /// <summary>The name being typed, while the name row is being edited.</summary>
    public NameEntry? Editing { get; private set; }

    public HostMenu(HostSettings settings) => _settings = settings;

    /// <summary>Captions of the focusable rows of the page shown, top to bottom.</summary>
    public IReadOnlyList<string> Captions => _items.ConvertAll(i => i.Caption);

    public string? FocusedCaption => Focus < _items.Count ? _items[Focus].Caption : null;

    public void Show(Page page)
    {
        _dragging = -1;
        Editing = null;
        Showing = page;
        Focus = 0;
        _items.Clear();
        switch (page)
        {
            case Page.Pause:
                _items.Add(new Item("Resume", Kind.Button, _ => Close()));
                _items.Add(new Item("Settings", Kind.Button, _ => Show(Page.Settings)));
                if (StatisticsText is not null) _items.Add(new Item("Statistics", Kind.Button, _ => Show(Page.Statistics)));
                if (AboutText is not null) _items.Add(new Item("About", Kind.Button, _ => Show(Page.About)));
                _items.Add(new Item("Quit", Kind.Button, _ => QuitChosen?.Invoke()));
                break;
            case Page.Statistics:
                _pageText = string.Join("\n", StatisticsText?.Invoke() ?? []);
                _items.Add(new Item("Back", Kind.Button, _ => Show(Page.Pause)));
                break;
            case Page.About:
                _pageText = string.Join("\n", AboutText?.Invoke() ?? []);
                if (OpenDataFolder is not null) _items.Add(new Item("Open the data folder", Kind.Button, _ => OpenDataFolder()));
                _items.Add(new Item("Back", Kind.Button, _ => Show(Page.Pause)));
                break;
            case Page.Settings:
                _items.Add(new Item("Music volume", Kind.Slider, d => { _settings.MusicVolume = Step(_settings.MusicVolume, d); Changed?.Invoke(); }, () => _settings.MusicVolume));
                _items.Add(new Item("Sound volume", Kind.Slider, d => { _settings.SoundVolume = Step(_settings.SoundVolume, d); Changed?.Invoke(); }, () => _settings.SoundVolume));
                _items.Add(new Item("Full screen", Kind.Switch, _ => { _settings.FullScreen = !_settings.FullScreen; FullScreenChosen?.Invoke(_settings.FullScreen); Changed?.Invoke(); }, () => _settings.FullScreen ? 1 : 0));
                _items.Add(new Item("Pause when the window loses focus", Kind.Switch, _ => { _settings.PauseOnFocusLoss = !_settings.PauseOnFocusLoss; Changed?.Invoke(); }, () => _settings.PauseOnFocusLoss ? 1 : 0));
                _items.Add(new Item("Ghost of your best run", Kind.Switch, _ => { _settings.Ghosts = !_settings.Ghosts; Changed?.Invoke(); }, () => _settings.Ghosts ? 1 : 0));
                _items.Add(new Item("Reduced motion", Kind.Switch, _ => { _settings.ReducedMotion = !_settings.ReducedMotion; Changed?.Invoke(); }, () => _settings.ReducedMotion ? 1 : 0));
                _items.Add(new Item("Larger text", Kind.Switch, _ => { _settings.LargerText = !_settings.LargerText; Changed?.Invoke(); }, () => _settings.LargerText ? 1 : 0));
                if (NameOf is not null && Rename is not null)
                    _items.Add(new Item("Your name", Kind.Text, _ => Editing = new NameEntry(NameOf(), NameLength)));
                _items.Add(new Item("Back", Kind.Button, _ => Show(Page.Pause)));
                break;
        }
    }

    private void Close()
    {
        Showing = Page.None;
        _items.Clear();
        Resumed?.Invoke();
    }

    // a press on a slider row moves it up a step and wraps from full back to silent
    private static float Step(float v, int direction)
    {
        if (direction == 0) return v >= 0.999f ? 0f : Math.Min(1f, MathF.Round(v * 10 + 1) / 10);
        return Math.Clamp(MathF.Round(v * 10 + direction) / 10, 0f, 1f);
    }

    /// <summary>The settings page with the name being typed (the board screen's "Change name").</summary>
    public void EditName()
    {
        Show(Page.Settings);
        int i = _items.FindIndex(it => it.Kind == Kind.Text);
        if (i < 0) return;
        Focus = i;
        _items[i].Act(0);
    }

    /// <summary>Text typed while the name is being edited.</summary>
    public void Type(string text) => Editing?.Type(text);

    /// <summary>An editing key while the name is being edited.</summary>
    public void Edit(EditKey key) => Editing?.Key(key);

    public void Key(MenuKey key)
    {
        if (Showing == Page.None || _items.Count == 0) return;
        if (Editing is { } entry)
        {
            // Enter offers the name (and stays while the server would refuse it); Escape leaves it as it was
            switch (key)
            {
                case MenuKey.Press:
                    var name = entry.Text.Trim();
                    if (Rename!(name) is { } problem) entry.Problem = problem;
                    else Editing = null;
                    break;
                case MenuKey.Back: Editing = null; break;
                case MenuKey.Left: entry.Key(EditKey.Left); break;
                case MenuKey.Right: entry.Key(EditKey.Right); break;
            }
            return;
        }
        var item = _items[Focus];
        switch (key)
        {
            case MenuKey.Up: Focus = (Focus + _items.Count - 1) % _items.Count; break;
            case MenuKey.Down: Focus = (Focus + 1) % _items.Count; break;
            case MenuKey.Left when item.Kind == Kind.Slider: item.Act(-1); break;
            case MenuKey.Right when item.Kind == Kind.Slider: item.Act(+1); break;
            case MenuKey.Left or MenuKey.Right when item.Kind == Kind.Switch: item.Act(0); break;
            case MenuKey.Press: item.Act(0); break;
            case MenuKey.Back:
                if (Showing != Page.Pause) Show(Page.Pause); else Close();
                break;
        }
    }

    /// <summary>Presses the row with this caption, as a player's click on it would.</summary>
    public bool Press(string caption)
    {
        int i = _items.FindIndex(it => string.Equals(it.Caption, caption, StringComparison.OrdinalIgnoreCase));
        if (i < 0) return false;
        Focus = i;
        _items[i].Act(0);
        return true;
    }

    /// <summary>A click at (x, y) engine pixels (bottom-left origin) in the play area; a slider takes the value under it.</summary>
    public void Click(float x, float y)
    {
        for (int i = 0; i < _rects.Length && i < _items.Count; i++)
        {
            var r = _rects[i];
            if (x < r.X || x > r.X + r.Width || y < r.Y || y > r.Y + r.Height) continue;
            // a click elsewhere leaves the name as it was; one on its row keeps typing
            if (Editing is not null && _items[i].Kind != Kind.Text) Editing = null;
            if (Editing is not null) return;
            Focus = i;
            var item = _items[i];
            if (item.Kind == Kind.Slider && SliderBar(r) is var bar && x >= bar.X - bar.Height)
            {
                SlideTo(i, x);
                _dragging = i;
            }
            else item.Act(0);
            return;
        }
    }

    private int _dragging = -1;

    /// <summary>The held mouse moved to (x, y): a slider it went down on follows it, wherever it goes.</summary>
    public void Drag(float x, float y)
    {
        if (_dragging >= 0 && _dragging < _items.Count && _dragging < _rects.Length) SlideTo(_dragging, x);
    }

    /// <summary>The mouse button went up: a slider no longer follows it.</summary>
    public void Release() => _dragging = -1;

    /// <summary>Steps the slider to the tenth under <paramref name="x"/>, each step as a key would make it.</summary>
    private void SlideTo(int i, float x)
    {
        var item = _items[i];
        var bar = SliderBar(_rects[i]);
        float v = Math.Clamp((x - bar.X) / bar.Width, 0, 1);
        int steps = (int)MathF.Round((v - item.Value!()) * 10);
        for (int k = 0; k < Math.Abs(steps); k++) item.Act(steps > 0 ? +1 : -1);
    }

    /// <summary>Hovering a row focuses it, so the mouse and the keys share one highlight.</summary>
    public void Hover(float x, float y)
    {
        if (Editing is not null) return;
        for (int i = 0; i < _rects.Length && i < _items.Count; i++)
        {
            var r = _rects[i];
            if (x >= r.X && x <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height) Focus = i;
        }
    }

    private static Rect SliderBar(Rect row) => new(row.X + row.Width * 0.55f, row.Y + row.Height * 0.35f, row.Width * 0.4f, row.Height * 0.3f);

    private static readonly Color Shade = new(0.02f, 0.02f, 0.06f, 0.72f);
    private static readonly Color Card = Color.FromHex("#25224a");
    private static readonly Color Row = Color.FromHex("#3a3670");
    private static readonly Color Gold = Color.FromHex("#ffd34d");
    private static readonly Color Track = Color.FromHex("#15132e");
    private static readonly Color Green = Color.FromHex("#5fd16a");

    /// <summary>Draws the page shown over a play area of <paramref name="w"/>×<paramref name="h"/> pixels.</summary>
    public void Draw(IDrawTarget d, int w, int h)
    {
        if (Showing == Page.None) return;
        float u = Math.Min(w / 1080f, h / 1920f);
        d.Fill(new Rect(0, 0, w, h), Shade);
        bool settings = Showing == Page.Settings;
        float cardW = 980 * u, rowH = (settings ? 104 : 150) * u, gap = (settings ? 18 : 26) * u;
        // the text above Back: the keys on the settings page, the lines of the statistics and About pages
        string text = settings ? KeyList : Showing is Page.Statistics or Page.About ? _pageText : "";
        // the keys' lines wrap at this size; 46 units is 15 px in the smallest window
        float keysH = settings ? 520 * u : text.Length > 0 ? (1920 - 170 - 60 - 120 - _items.Count * 176) * u : 0;
        float titleH = 170 * u;
        float cardH = titleH + _items.Count * (rowH + gap) + keysH + 60 * u;
        _card = new Rect((w - cardW) / 2, (h - cardH) / 2, cardW, cardH);
        d.Fill(_card, Card);
        float top = _card.Y + cardH;
        d.Text(new Rect(_card.X, top - titleH, cardW, titleH), Showing switch { Page.Settings => "Settings", Page.Statistics => "Statistics", Page.About => "About", _ => "Paused" }, 80 * u, Gold, TextAlign.Center, true);
        if (_rects.Length != _items.Count) _rects = new Rect[_items.Count];
        float y = top - titleH;
        float rowW = cardW - 100 * u, rowX = _card.X + 50 * u;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // the keys go between the switches and Back; a page of text has it above its buttons
            if (keysH > 0 && (settings ? item.Caption == "Back" : i == 0))
            {
                d.Text(new Rect(rowX, y - keysH, rowW, keysH), text, KeysSize * u, Color.White, TextAlign.Left, false, 0.85f);
                y -= keysH;
            }
            y -= rowH;
            var r = new Rect(rowX, y, rowW, rowH);
            _rects[i] = r;
            y -= gap;
            bool focused = i == Focus;
            d.Fill(r, focused ? Color.FromHex("#4d4894") : Row);
            if (focused) Outline(d, r, 6 * u, Gold);
            float size = (settings ? 42 : 56) * u;
            if (item.Kind == Kind.Button)
            {
                d.Text(r, item.Caption, size, Color.White, TextAlign.Center, true);
                continue;
            }
            var label = new Rect(r.X + 30 * u, r.Y, r.Width * 0.55f - 30 * u, r.Height);
            if (item.Kind == Kind.Text)
            {
                var entry = focused ? Editing : null;
                d.Text(label with { Width = r.Width * 0.3f }, entry?.Problem is { } p ? "Name " + p : item.Caption, size, entry?.Problem is null ? Color.White : Gold, TextAlign.Left, false);
                var box = new Rect(r.X + r.Width * 0.34f, r.Y + r.Height * 0.15f, r.Width * 0.63f, r.Height * 0.7f);
                d.Fill(box, entry is null ? Row : Track);
                d.Text(box with { X = box.X + 16 * u, Width = box.Width - 32 * u }, entry?.WithCaret ?? NameOf?.Invoke() ?? "", size, Color.White, TextAlign.Left, false, 1f, oneLine: true);
                continue;
            }
            d.Text(label, item.Caption, size, Color.White, TextAlign.Left, false);
            float v = item.Value!();
            if (item.Kind == Kind.Slider)
            {
                var bar = SliderBar(r);
                d.Fill(bar, Track);
                d.Fill(bar with { Width = bar.Width * v }, Gold);
                d.Text(new Rect(bar.X - 150 * u, r.Y, 140 * u, r.Height), ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%", size, Color.White, TextAlign.Right, false);
            }
            else
            {
                var sw = new Rect(r.X + r.Width - 190 * u, r.Y + r.Height * 0.2f, 160 * u, r.Height * 0.6f);
                d.Fill(sw, v > 0 ? Green : Track);
                d.Text(sw, v > 0 ? "On" : "Off", size, Color.White, TextAlign.Center, true);
            }
        }
    }

    private static void Outline(IDrawTarget d, Rect r, float t, Color c)
    {
        d.Fill(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), c);
        d.Fill(new Rect(r.X - t, r.Y + r.Height, r.Width + 2 * t, t), c);
        d.Fill(new Rect(r.X - t, r.Y, t, r.Height), c);
        d.Fill(new Rect(r.X + r.Width, r.Y, t, r.Height), c);
    }
}
