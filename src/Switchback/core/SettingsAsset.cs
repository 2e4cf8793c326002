namespace Switchback;

/// <summary>A settings asset of the content store: its name is the last part of its resource path.</summary>
public abstract class SettingsAsset
{
    public string name = "";
}
