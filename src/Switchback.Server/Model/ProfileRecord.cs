namespace Switchback.Server.Model;

/// <summary>One profile row: identity columns plus the state document, parsed only when a request needs it.</summary>
public sealed class ProfileRecord
{
    private PlayerDocument? _doc;
    private string? _json;

    public long Id { get; set; }
    public Guid Uuid { get; set; }
    public Guid Device { get; set; }
    public string Invite { get; set; } = "";
    public string Nick { get; set; } = "";
    public string Avatar { get; set; } = "00";
    public string Country { get; set; } = "XX";
    public long Created { get; set; }
    /// <summary>Bumped on every update; an update that finds another revision lost a race and is retried.</summary>
    public long Revision { get; set; }

    /// <summary>The document; once handed out it may change, so the stored text is dropped until <see cref="Seal"/>.</summary>
    public PlayerDocument Doc
    {
        get
        {
            if (_doc is not null) return _doc;
            _doc = _json is null ? new PlayerDocument() : PlayerDocument.Deserialize(_json);
            _json = null;
            return _doc;
        }
        set
        {
            _doc = value;
            _json = null;
        }
    }

    /// <summary>The stored document text, as read; set by the storage layer.</summary>
    public string? DocJson
    {
        get => _json;
        set
        {
            _json = value;
            _doc = null;
        }
    }

    /// <summary>Serialises the document now, so that a write holding the database's writer lock does not have to. Call it after the last change.</summary>
    public void Seal() => _json = (_doc ?? Doc).Serialize();

    /// <summary>The text to store: the sealed text when nothing changed since, else a fresh serialisation.</summary>
    internal string TakeDocJson()
    {
        if (_doc is null) return _json ?? new PlayerDocument().Serialize();
        var json = _json ?? _doc.Serialize();
        _json = null;
        return json;
    }
}
