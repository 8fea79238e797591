using Zephra.Client.Platform;

namespace Zephra.Client.Table;

/// <summary>
/// The table's keyboard shortcuts, one list per action; the first key of each is the one shown
/// on its button. Listed in docs/desktop-client.md.
/// </summary>
public static class TableKeys
{
    public static readonly Key[] Pack = [Key.P];
    public static readonly Key[] Chaal = [Key.C];
    public static readonly Key[] Seen = [Key.S];
    public static readonly Key[] Show = [Key.W];
    public static readonly Key[] SideShow = [Key.D];
    public static readonly Key[] HammerSideShow = [Key.H];
    public static readonly Key[] Raise = [Key.Up, Key.Right, Key.Plus];
    public static readonly Key[] Lower = [Key.Down, Key.Left, Key.Minus];
    public static readonly Key[] AcceptSideShow = [Key.A];
    public static readonly Key[] RejectSideShow = [Key.R];
}
