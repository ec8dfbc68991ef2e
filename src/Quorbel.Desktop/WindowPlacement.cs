using System.Globalization;

namespace Quorbel.Desktop;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct Area(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    /// <summary>The part of both (empty when they do not meet).</summary>
    public Area Meet(Area o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(X + Width, o.X + o.Width), b = Math.Min(Y + Height, o.Y + o.Height);
        return r > x && b > y ? new Area(x, y, r - x, b - y) : default;
    }
}

/// <summary>One monitor: its whole area and the part that panels and docks leave free (null when the desktop does not say).</summary>
public sealed record Monitor(Area Bounds, Area? WorkArea);

/// <summary>The monitors of the desktop and where the mouse cursor is (null when unknown).</summary>
public sealed record ScreenLayout(IReadOnlyList<Monitor> Monitors, (int X, int Y)? Cursor);

/// <summary>Where the window is: its client area's top-left corner and size, and whether it is maximised.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height, bool Maximised)
{
    public Area Area => new(X, Y, Width, Height);

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height} {(Maximised ? 1 : 0)}\n");

    /// <summary>The place written by <see cref="Format"/>, or null for anything else.</summary>
    public static WindowPlace? Parse(string text)
    {
        var parts = text.Trim().Split(' ');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] <= 0 || n[3] <= 0 || n[4] is not (0 or 1)) return null;
        return new WindowPlace(n[0], n[1], n[2], n[3], n[4] == 1);
    }
}

/// <summary>
/// Where the window opens: where it was left when that is still on a monitor (shrunk to fit it);
/// otherwise the largest portrait window of the game's shape that fits the free part of the
/// monitor under the pointer, centred there.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room kept above the client area for the window's title bar.</summary>
    public const int TitleBar = 40;
    /// <summary>Room kept for panels and docks where the desktop does not say where they are.</summary>
    public const int PanelRoom = 48;
    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 270, MinHeight = 480;
    /// <summary>How much of a stored window must still be on a monitor to open there again.</summary>
    const int Seen = 100;

    /// <summary>The window's place for the monitors; null when nothing is known of them.</summary>
    public static WindowPlace? Choose(ScreenLayout? layout, WindowPlace? stored)
    {
        if (layout is not { Monitors.Count: > 0 }) return null;
        if (stored != null && Showing(layout, stored) is { } shown) return Within(shown, stored);
        return Fitting(Under(layout));
    }

    /// <summary>The monitor that shows most of the stored window (the first of equals), when enough of it shows.</summary>
    static Monitor? Showing(ScreenLayout layout, WindowPlace stored)
    {
        // A plain loop: this runs before the window opens, where a query over these pairs first had its code compiled.
        Monitor? best = null;
        long most = -1;
        foreach (var m in layout.Monitors)
        {
            var seen = m.Bounds.Meet(stored.Area);
            if (seen.Width < Math.Min(Seen, stored.Width) || seen.Height < Math.Min(Seen, stored.Height)) continue;
            long shown = (long)seen.Width * seen.Height;
            if (shown > most) (best, most) = (m, shown);
        }
        return best;
    }

    /// <summary>
    /// The stored place on its monitor: exactly as it was left while it lies within the part of the
    /// monitor that panels leave free (the window manager put it there, title bar and all: room guessed
    /// for a title bar again would bring a tall window back lower and shorter than it was left); else
    /// no larger than the free part less that room, and moved in where it sticks out.
    /// </summary>
    static WindowPlace Within(Monitor m, WindowPlace stored)
    {
        var usable = WorkArea(m) ?? m.Bounds;
        if (usable.Meet(stored.Area) == stored.Area) return stored;
        var free = Free(m);
        int w = Math.Clamp(stored.Width, Math.Min(MinWidth, free.Width), free.Width);
        int h = Math.Clamp(stored.Height, Math.Min(MinHeight, free.Height), free.Height);
        int x = Math.Clamp(stored.X, free.X, free.X + free.Width - w);
        int y = Math.Clamp(stored.Y, free.Y, free.Y + free.Height - h);
        return stored with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>The monitor under the pointer, else the first.</summary>
    static Monitor Under(ScreenLayout layout) =>
        layout.Cursor is { } p ? layout.Monitors.FirstOrDefault(m => m.Bounds.Contains(p.X, p.Y)) ?? layout.Monitors[0] : layout.Monitors[0];

    /// <summary>The part of the monitor that panels leave free, when the desktop says where it is.</summary>
    static Area? WorkArea(Monitor m) => m.WorkArea is { } known && known.Meet(m.Bounds) is { Width: > 0 } work ? work : null;

    /// <summary>Where a client area may go on the monitor: its free part less the title bar (and panel room when unknown).</summary>
    static Area Free(Monitor m)
    {
        var work = WorkArea(m) ?? m.Bounds with { Height = Math.Max(1, m.Bounds.Height - PanelRoom) };
        return new Area(work.X, work.Y + TitleBar, work.Width, Math.Max(1, work.Height - TitleBar));
    }

    /// <summary>The largest window of the game's shape (9:16) that fits the monitor's free part, centred in it.</summary>
    public static WindowPlace Fitting(Monitor m)
    {
        var free = Free(m);
        int h = free.Height, w = h * 9 / 16;
        if (w > free.Width) (w, h) = (free.Width, free.Width * 16 / 9);
        return new WindowPlace(free.X + (free.Width - w) / 2, free.Y + (free.Height - h) / 2, w, h, false);
    }
}
