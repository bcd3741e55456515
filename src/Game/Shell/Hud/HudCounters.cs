using System.Globalization;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>A HUD count of things that appeared since the world scene was loaded; nothing is stored.</summary>
public abstract class HudCounter : Component
{
    // The counts a world reaches, written once when its HUD is made: each pedestrian a purchase brings is counted
    // in the middle of play, where a new string per count would be garbage.
    private const int KeptTexts = 512;
    private static string[]? s_texts;

    public int count;

    protected HudCounter() => s_texts ??= MakeTexts();

    protected abstract UiText? Label { get; }

    protected void CountOne()
    {
        count++;
        Show();
    }

    protected void Show()
    {
        if (Label is { } label)
        {
            label.text = TextOf(count);
        }
    }

    internal static string TextOf(int n) =>
        s_texts is { } texts && (uint)n < (uint)texts.Length ? texts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeTexts()
    {
        var texts = new string[KeptTexts];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}

/// <summary>How many pedestrians have appeared since the world scene was loaded.</summary>
public sealed class PopulationBar : HudCounter
{
    public UiText? txtPopulation;
    public UiText? txtPopulationTitle;

    private Action? _handler;

    protected override UiText? Label => txtPopulation;

    public void NPCGenerated() => CountOne();

    protected override void Awake()
    {
        _handler = NPCGenerated;
        NPC.NPCGenerated += _handler;
        Show();
    }

    protected override void OnDestroy()
    {
        if (_handler is not null)
        {
            NPC.NPCGenerated -= _handler;
        }
    }
}

/// <summary>How many district workers have appeared since the world scene was loaded (new HUD layout).</summary>
public sealed class WorkerBar : HudCounter
{
    public UiText? txtWorker;

    private Action? _handler;

    protected override UiText? Label => txtWorker;

    public void NPCGenerated() => CountOne();

    protected override void Awake()
    {
        _handler = NPCGenerated;
        DistrictBot.BotGenerated += _handler;
        Show();
    }

    protected override void OnDestroy()
    {
        if (_handler is not null)
        {
            DistrictBot.BotGenerated -= _handler;
        }
    }
}
