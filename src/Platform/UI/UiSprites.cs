namespace DravikCity.Platform.UI;

/// <summary>
/// The inline icons of rich text: &lt;sprite=N&gt; shows the icon registered under N (by the same stand-in names
/// images use). The game's sprite sheet order is the default table; hosts draw the names they know.
/// </summary>
public static class UiSprites
{
    public const string Money = "money";
    public const string Diamond = "diamond";
    public const string Hotdog = "hotdog";
    public const string Star = "star";
    public const string Lock = "lock";
    public const string Ad = "ad";

    private static readonly Dictionary<int, string> Table = new()
    {
        [0] = Money,
        [1] = Diamond,
        [2] = Hotdog,
        [3] = Star,
        [4] = Lock,
        [5] = Ad,
    };

    /// <summary>The icon name of sprite <paramref name="index"/>, or null when none is registered.</summary>
    public static string? NameOf(int index) => Table.TryGetValue(index, out var n) ? n : null;

    public static void Register(int index, string iconName) => Table[index] = iconName;
}
