using Switchback.Engine;

namespace Switchback;

/// <summary>An authoring note on a scene object; it does nothing.</summary>
public class Comment : Component
{
    public string comment = "";
}
