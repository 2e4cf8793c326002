namespace Switchback;

/// <summary>The start-up state shared by the intro and the main menu: the menu shows no pop-up before the intro is done.</summary>
public class IntroState : SettingsAsset
{
    public enum State { Loading = 0, Done = 1 }

    public State state;

    public bool Done => state == State.Done;
}
