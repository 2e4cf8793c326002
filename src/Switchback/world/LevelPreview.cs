using System.Numerics;
using System.Text.Json;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// Shows a level without a vehicle or a ride: the level file is built as it is, its ride controller is
/// left out, coins are placed as a ride would place them, and the ride camera follows a dolly gliding
/// along the ground from the given distance to the finish.
/// </summary>
public class LevelPreview : Behaviour, ILevelManager
{
    public const float MetersPerUnit = 1.5f;

    public float speed = 10f;
    public float startX;
    public float finishX;
    public int coinValue = 1000;
    public CameraScript? cameraScript;

    public static string SceneName(string level) => level + " (preview)";

    /// <summary>Builds the level's objects into the scene, then the dolly; false when the level file is missing.</summary>
    public static bool Build(Scene scene, string level, float atMeters)
    {
        var file = Path.Combine(Resources.contentRoot, "Scenes", level + ".json");
        string json;
        try { json = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preview: cannot read {file}: {e.Message}");
            return false;
        }
        var roots = LevelSceneLoader.BuildNow(json, file);
        var preview = new GameObject("Preview").AddComponent<LevelPreview>();
        var manager = roots.FirstOrDefault(r => r.name == "LevelManager");
        Vector3 start = Vector3.Zero;
        ReadManagerFields(json, ref start, ref preview.coinValue);
        if (manager is not null)
        {
            // Only the ride controller is left out: it would bring the vehicle and the ride.
            foreach (var c in manager.GetComponents<Component>())
                if (c.GetType().Name == "LevelManager") DestroyImmediate(c);
            if (manager.transform.childCount > 0) preview.finishX = manager.transform.GetChild(0).position.X;
        }
        preview.startX = start.X;
        preview.transform.position = new Vector3(start.X + atMeters / MetersPerUnit, start.Y, 0);
        preview.cameraScript = FindIn(roots);
        if (preview.cameraScript is not null)
        {
            preview.cameraScript.player = preview.gameObject;
            preview.cameraScript.endPosition = new Vector3(preview.finishX, start.Y, 0);
        }
        return true;
    }

    static CameraScript? FindIn(IReadOnlyList<GameObject> roots)
    {
        foreach (var r in roots)
            if (r.GetComponentInChildren<CameraScript>() is CameraScript c) return c;
        return null;
    }

    /// <summary>The start position and coin goal come from the ride controller's entry in the file.</summary>
    static void ReadManagerFields(string json, ref Vector3 start, ref int coins)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (!o.TryGetProperty("name", out var n) || n.GetString() != "LevelManager" || !o.TryGetProperty("components", out var comps)) continue;
                foreach (var c in comps.EnumerateArray())
                {
                    if (!c.TryGetProperty("fields", out var f)) continue;
                    if (f.TryGetProperty("startPosition", out var p)) start = JsonSerializer.Deserialize<Vector3>(p, EngineJson.Options);
                    if (f.TryGetProperty("targetCoinValue", out var t) && t.TryGetInt32(out var v)) coins = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning($"Preview: ride controller fields not read: {e.Message}");
        }
    }

    protected override void Start()
    {
        var spawner = FindObjectOfType<CoinSpawner>();
        spawner?.Spawn(this, coinValue);
    }

    protected override void FixedUpdate()
    {
        var p = transform.position;
        float x = MathF.Min(p.X + speed * Time.fixedDeltaTime, finishX);
        var hit = Physics2D.Raycast(new Vector2(x, p.Y + 50), -Vector2.UnitY, 200, LayerMasks.Terrain);
        float y = hit.collider is not null ? hit.point.Y + 1f : p.Y;
        transform.position = new Vector3(x, y, p.Z);
        if (cameraScript is not null && x >= finishX) cameraScript.finished = true;
    }

    public float PositionInMeters(float x) => (x - startX) * MetersPerUnit;
    public float Length() => MathF.Floor((finishX - startX) * MetersPerUnit);
    public void OnCoinCollected(int value) { }
    public void OnFuelCanCollected(FuelCanScript fuelCan) { }
    public void OnCheckpointCollected(Checkpoint checkpoint) { }
}
