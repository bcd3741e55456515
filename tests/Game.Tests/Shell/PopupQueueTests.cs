using DravikCity.Game.Shell.Popups;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.Shell;

public sealed class PopupQueueTests
{
    private sealed class Panel : DravikPopupPanel
    {
        public int Shown;
        public int Hidden;

        public override void OnShown() => Shown++;

        public override void OnHide() => Hidden++;
    }

    private sealed class Fixture
    {
        public readonly Engine Engine = new();
        public readonly PopupPanelController Controller;
        public readonly Dictionary<string, Panel> Panels = new();

        public Fixture()
        {
            // Two registry entries share the name "D": one name, two panels shown in turn.
            var entries = new List<MyStruct>();
            foreach (var (name, label) in new[] { ("A", "A"), ("B", "B"), ("C", "C"), ("D", "D1"), ("D", "D2") })
            {
                var go = new GameObject(label);
                var panel = go.AddComponent<Panel>();
                go.SetActive(false);
                panel.Shown = panel.Hidden = 0;
                Panels[label] = panel;
                entries.Add(new MyStruct(name, panel));
            }

            Controller = new GameObject("popups").AddComponent<PopupPanelController>();
            Controller._popupPanelCluster = entries.ToArray();
            Controller.Initialize(null);
        }

        public void Run(string op)
        {
            var parts = op.Split(' ');
            switch (parts[0])
            {
                case "show":
                    Controller.ShowPopup(parts[1]);
                    break;
                case "hide" when parts.Length == 2:
                    Controller.HidePopup(parts[1]);
                    break;
                case "hide":
                    Controller.HidePopup();
                    break;
                case "hideall":
                    Controller.HidePopups();
                    break;
                default:
                    throw new ArgumentException(op);
            }
        }

        /// <summary>"visible|queued,..." plus the names of every panel whose object is switched on.</summary>
        public string State()
        {
            var visible = Controller.ActivePopupPanel?.name ?? "-";
            var queue = string.Join(",", Controller.QueuedPanels.Select(p => p.name));
            var on = string.Join(",", Panels.Values.Where(p => p.gameObject.activeSelf).Select(p => p.name));
            return visible + "|" + queue + "|" + (on.Length == 0 ? "-" : on);
        }
    }

    [Theory]
    // Three names while none is visible: the first shows, the others wait and follow in request order.
    [InlineData("show A; show B; show C; hide A; hide B; hide C",
        "A||A; A|B|A; A|B,C|A; B|C|B; C||C; -||-")]
    // The visible popup asked for again: hiding it by name takes its waiting copy away too...
    [InlineData("show A; show A; hide A", "A||A; A|A|A; -||-")]
    // ...while hiding whatever is on screen shows the waiting copy once more.
    [InlineData("show A; show A; hide; hide", "A||A; A|A|A; A||A; -||-")]
    // A popup hidden before its turn leaves the queue, and the one on screen stays.
    [InlineData("show A; show B; hide B; hide A; show C", "A||A; A|B|A; A||A; -||-; C||C")]
    // Hiding a popup that is neither on screen nor waiting changes nothing.
    [InlineData("show A; hide C", "A||A; A||A")]
    // An unknown name neither shows nor dequeues anything, with an empty queue or a waiting one.
    [InlineData("show X; show A; show X; hide X", "-||-; A||A; A||A; A||A")]
    // Two panels under one name show one after the other; hiding the name takes both away.
    [InlineData("show D; hide; hide", "D1|D2|D1; D2||D2; -||-")]
    [InlineData("show A; show D; hide D; hide A", "A||A; A|D1,D2|A; A||A; -||-")]
    // Hiding everything leaves nothing on screen, and a later popup shows at once.
    [InlineData("show A; show B; hideall; show C", "A||A; A|B|A; -||-; C||C")]
    // Hiding the screen's popup with nothing on screen is harmless.
    [InlineData("hide; show B", "-||-; B||B")]
    public void Each_operation_leaves_the_expected_visible_popup_and_queue(string operations, string expected)
    {
        var f = new Fixture();
        var states = new List<string>();
        foreach (var op in operations.Split("; "))
        {
            f.Run(op);
            states.Add(f.State());
        }

        Assert.Equal(expected, string.Join("; ", states));
    }

    [Fact]
    public void A_popup_shown_twice_runs_its_shown_and_hidden_steps_each_time()
    {
        var f = new Fixture();
        f.Run("show A");
        f.Run("show A");
        f.Run("hide");
        f.Run("hide");

        Assert.Equal(2, f.Panels["A"].Shown);
        Assert.Equal(2, f.Panels["A"].Hidden);
    }
}
