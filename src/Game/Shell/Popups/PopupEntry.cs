namespace DravikCity.Game.Shell.Popups;

/// <summary>One registry entry of the popup queue: a popup name and the panel it stands for.</summary>
public struct MyStruct
{
    public string name;
    public DravikPopupPanel panel;

    public MyStruct(string name, DravikPopupPanel panel)
    {
        this.name = name;
        this.panel = panel;
    }
}
