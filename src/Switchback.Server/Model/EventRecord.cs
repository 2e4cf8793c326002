namespace Switchback.Server.Model;

/// <summary>One entry of the event log: client events, state reports, refusals and attribution reports.</summary>
public sealed class EventRecord
{
    public Guid? Uuid { get; set; }
    public long? ProfileId { get; set; }
    public string Name { get; set; } = "";
    public long Value { get; set; }
    public string? Data { get; set; }
    public long Created { get; set; }
}
