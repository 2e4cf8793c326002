using System.Collections;
using Switchback.Engine;
using Switchback.Ghosts;

namespace Switchback;

/// <summary>
/// The game's one client of the game server, a scene object kept across scene loads. Its operations are
/// static entry points that do nothing without a live client; every request runs as its own routine on the
/// main thread, is never retried, and reports through callbacks on a later frame.
/// </summary>
public partial class ServerManager : Behaviour, IServerClient
{
    public const string RemoteConfigurationName = "remote_configuration";

    /// <summary>The master endpoint: every request but leaderboard reads. Its path is "/api/simple".</summary>
    public string remoteMaster = "";
    /// <summary>The results endpoint: leaderboard reads.</summary>
    public string remoteResults = "";

    public string masterEndpoint { get => remoteMaster; set => remoteMaster = value ?? ""; }
    public string resultsEndpoint { get => remoteResults; set => remoteResults = value ?? ""; }

    static ServerManager? _instance;
    static EngineContext? _instanceContext;

    public Guid session;
    public bool started;
    bool _initialized;
    public Dictionary<string, object?>? auth;
    Dictionary<string, string?> _accounts;
    public List<Friend>? friends;
    public Dictionary<string, Leaderboard> leaderboards;
    public Dictionary<string, Sprite> pictures;
    public bool oldAndroid;
    public RemoteConfiguration remoteConfiguration = new();
    public event Action? remoteConfigurationLoaded;
    public long time;
    public float realtimeSinceStartupOffset;
    Privacy? privacy;
    public DailyReward? dailyReward;
    Gift? _gift;
    public Update? update;
    public Message? message;
    public event Action<Leaderboard>? leaderboardStatusChanged;

    public ServerManager()
    {
        _accounts = new Dictionary<string, string?>(StringComparer.Ordinal);
        leaderboards = new Dictionary<string, Leaderboard>(StringComparer.Ordinal);
        pictures = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }

    /// <summary>The live client of this run, or null.</summary>
    public static ServerManager? instance =>
        _instance is not null && _instance && _instanceContext is not null && _instanceContext == EngineContext.Current ? _instance : null;


    // ------------------------------------------------------------------ lifetime

    /// <summary>Makes the client with its two endpoints, unless one lives already; returns the live one.</summary>
    public static ServerManager? Create(string master, string results)
    {
        if (instance is { } live) return live;
        if (EngineContext.Current is null) return null;
        var go = new GameObject(nameof(ServerManager));
        go.SetActive(false);
        var client = go.AddComponent<ServerManager>()!;
        client.masterEndpoint = master;
        client.resultsEndpoint = results;
        go.SetActive(true);
        return instance;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        _instanceContext = EngineContext.Current;
        DontDestroyOnLoad(gameObject);
        DoInit();
        GameManager.server = this;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (GameManager.HasInstance && ReferenceEquals(GameManager.server, this)) GameManager.server = null;
        _instance = null;
        _instanceContext = null;
    }

    /// <summary>Starts over with a new session on the live client.</summary>
    public static void Init() => instance?.DoInit();

    void DoInit()
    {
        LoadRemoteConfiguration();
        // The check for old trust stores is for old Android systems; the desktop's store is current.
        oldAndroid = false;
        session = Guid.NewGuid();
    }

    // ------------------------------------------------------------------ building requests

    public WebRequest RequestAny(string method, string url, byte[]? data)
    {
        var request = method switch
        {
            "GET" => WebRequest.Get(url),
            "DELETE" => WebRequest.Delete(url),
            "PATCH" => WebRequest.Patch(url, data, "application/binary"),
            _ => WebRequest.Post(url, data, "application/binary"),
        };
        if (data is not null)
        {
            request.uploadData = data;
            request.contentType = "application/binary";
        }
        else if (method is "POST" or "PATCH") request.contentType = null;
        return SetupRequest(request);
    }

    public WebRequest Request(string method, string endpoint, string path, byte[]? data) => RequestAny(method, endpoint + path, data);

    public WebRequest Request(string method, string path, byte[]? data) => Request(method, masterEndpoint, path, data);

    public WebRequest Request(string method, string endpoint, string path, Dictionary<string, object?> data)
    {
        var request = RequestAny(method, endpoint + path, MiniJson.SerializeToUtf8(data));
        request.contentType = "application/json";
        return request;
    }

    public WebRequest Request(string method, string path, Dictionary<string, object?> data) => Request(method, masterEndpoint, path, data);

    /// <summary>The identity headers go to the two endpoints only; other hosts (ghost storage) never see them.</summary>
    public WebRequest SetupRequest(WebRequest request)
    {
        if (IsEndpointUrl(request.url))
        {
            request.SetRequestHeader("ZV-Profile-UUID", GameManager.playerUuid.ToString("D"));
            request.SetRequestHeader("ZV-Device-UUID", GameManager.deviceUuid.ToString("D"));
            request.SetRequestHeader("ZV-Session-UUID", session.ToString("D"));
            request.SetRequestHeader("ZV-Version", Application.version);
            request.SetRequestHeader("ZV-Platform", Application.platformName);
        }
        // Replies are always buffered whole by the engine's request.
        if (oldAndroid && Uri.TryCreate(request.url, UriKind.Absolute, out var uri))
            request.certificateHandler = new LetsEncryptCertificateHandler(uri.Host);
        return request;
    }

    /// <summary>
    /// The URL lies on one of the endpoints. The prefix must end at a path, query or fragment boundary, so
    /// that "https://api.example.com" does not also match "https://api.example.com.other.net".
    /// </summary>
    public bool IsEndpointUrl(string url) => OnEndpoint(url, masterEndpoint) || OnEndpoint(url, resultsEndpoint);

    static bool OnEndpoint(string url, string endpoint)
    {
        if (string.IsNullOrEmpty(endpoint) || url is null || !url.StartsWith(endpoint, StringComparison.Ordinal)) return false;
        if (url.Length == endpoint.Length || endpoint.EndsWith('/')) return true;
        return url[endpoint.Length] is '/' or '?' or '#';
    }

    /// <summary>Sets "player", "version" and "platform", replacing what the caller put there.</summary>
    public static Dictionary<string, object?> SetDeviceInfo(Dictionary<string, object?> data)
    {
        data["player"] = GameManager.playerUuid.ToString("D");
        data["version"] = Application.version;
        data["platform"] = Application.platformName;
        return data;
    }

    public static Dictionary<string, object?> PrepareData() => SetDeviceInfo(new Dictionary<string, object?>(StringComparer.Ordinal));

    /// <summary>Sends the request and resumes on the first frame after it completed.</summary>
    static IEnumerator Send(WebRequest request)
    {
        yield return request.SendWebRequest();
    }

    /// <summary>The reply, or null for no reply; logged so a failing server is visible.</summary>
    static Dictionary<string, object?>? ReplyOf(WebRequest request)
    {
        var reply = request.response();
        if (reply is null)
            Debug.LogWarning($"{request.method} {PathOf(request.url)}: no reply ({(request.result == WebRequest.Result.Success ? "status " + request.responseCode : request.error)}).");
        return reply;
    }

    // The URL without its query, which may carry a link the player opened.
    static string PathOf(string url) => url.Split('?')[0];

    /// <summary>Runs a reply's reading; a reply that does not read as its request's form counts as no reply.</summary>
    static bool Apply(WebRequest request, Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (ReplyFormatException e)
        {
            Debug.LogWarning($"{request.method} {PathOf(request.url)}: unreadable reply ({e.Message}).");
            return false;
        }
    }

    // ------------------------------------------------------------------ downloads

    public static void DownloadFile(string url, Action<string?> callback)
    {
        if (instance is { } i) i.StartDownload(url, callback);
        else callback?.Invoke(null);
    }

    void IServerClient.DownloadFile(string url, Action<string?> callback) => StartDownload(url, callback);

    void StartDownload(string url, Action<string?> callback)
    {
        if (callback is null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            // Only web addresses are fetched; anything else (a file path, another scheme) is refused here.
            Debug.LogWarning($"DownloadFile refused '{url}': not an http or https address.");
            callback(null);
            return;
        }
        StartCoroutine(DownloadRoutine(url, callback));
    }

    IEnumerator DownloadRoutine(string url, Action<string?> callback)
    {
        var request = RequestAny("GET", url, null);
        yield return Send(request);
        string? path = null;
        if (request.isValid())
        {
            var target = Path.Combine(Application.temporaryCachePath, Guid.NewGuid().ToString("N"));
            var bytes = request.data;
            if (Utility.IO(() =>
                {
                    Directory.CreateDirectory(Application.temporaryCachePath);
                    File.WriteAllBytes(target, bytes);
                }))
                path = Path.GetFullPath(target);
        }
        request.Dispose();
        callback(path);
    }

    /// <summary>A picture by URL as a sprite, cached for the run; no callback when none came.</summary>
    public static void LoadPicture(string url, Action<Sprite> callback) => instance?.DoLoadPicture(url, callback);

    void DoLoadPicture(string url, Action<Sprite> callback)
    {
        if (callback is null || url is null) return;
        if (pictures.TryGetValue(url, out var cached))
        {
            callback(cached);
            return;
        }
        StartCoroutine(PictureRoutine(url, callback));
    }

    IEnumerator PictureRoutine(string url, Action<Sprite> callback)
    {
        // A picture is not a server request: no identity headers, no certificate handler.
        var request = WebRequest.Get(url);
        yield return Send(request);
        Sprite? sprite = null;
        if (request.isValid())
        {
            var texture = new Texture2D(2, 2);
            if (texture.LoadImage(request.data))
                sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0, 0));
        }
        request.Dispose();
        if (sprite is null) yield break;
        pictures[url] = sprite;
        callback(sprite);
    }

    /// <summary>Reports an exception through the event log; the tag stays local.</summary>
    public static void LogException(string tag, Exception e)
    {
        var i = instance;
        if (i is null || e is null) return;
        i.SendEvent("exception", 0, new Dictionary<string, object?> { ["type"] = e.GetType().Name, ["message"] = e.Message });
    }

    /// <summary>POST "/event": the event log's one request, with no reply read.</summary>
    void SendEvent(string name, long value, Dictionary<string, object?>? data)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (data is not null) foreach (var (k, v) in data) body[k] = v;
        body["uuid"] = Guid.NewGuid().ToString("D");
        body["event"] = name;
        body["value"] = value;
        SetDeviceInfo(body);
        StartCoroutine(FireAndForget(Request("POST", "/event", body)));
    }

    static IEnumerator FireAndForget(WebRequest request)
    {
        yield return Send(request);
        request.Dispose();
    }
}
