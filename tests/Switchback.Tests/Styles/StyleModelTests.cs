/*
 * Checks that a vehicle model put together by hand takes on the styles selected in GameManager
 * when it is activated, and that later SetStyle calls land on the part that suits each kind of
 * style. The constructor steps a fresh headless host before the test body runs, and Dispose tears
 * it down afterwards. The selections are static state, so they have to be set before the model is
 * activated.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Styles;

public class StyleModelTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();

    public StyleModelTests() => host.Step();

    public void Dispose() => host.Dispose();

    static MeshFilter Part(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = Primitives.Cube(Vector3.One);
        go.AddComponent<MeshRenderer>();
        return filter;
    }

    [Fact]
    public void A_vehicle_model_wears_the_equipped_styles_and_tries_on_each_kind_where_it_belongs()
    {
        GameManager.outfit = "racer";
        GameManager.headgear = "topHat";
        GameManager.SetLivery("hornet", "cherry");

        var root = new GameObject("Model");
        // Built while inactive, so the components get their references before activation. No host
        // step follows SetActive(true), so the styles must be applied during activation itself.
        root.SetActive(false);
        var driver = root.AddComponent<Driver>();
        driver.body = Part(root, "body");
        driver.head = Part(root, "head");
        var anchor = new GameObject("hat");
        anchor.transform.SetParent(root.transform, false);
        var head = root.AddComponent<HeadCollisionScript>();
        head.hatPosition = anchor.transform;
        var paint = Part(root, "tank").GetComponent<MeshRenderer>()!;
        var model = root.AddComponent<VehicleModel>();
        model.identifier = "hornet";
        model.driver = driver;
        model.driverHead = head;
        model.liveryMeshRenderers = new[] { paint };
        root.SetActive(true);

        Assert.Same(Outfit.Load("racer")!.body, driver.body.sharedMesh);
        Assert.StartsWith("topHat", anchor.transform.GetChild(0).name);
        Assert.Same(VehicleLivery.Load("hornet", "cherry")!.material, paint.sharedMaterial);

        model.SetStyle(VehicleLivery.Load("hornet", "midnight"));
        model.SetStyle(Outfit.Load("lumberjack"));
        model.SetStyle(Headgear.Load("noHat"));
        // Null must be accepted and leave the three styles just tried on as they are.
        model.SetStyle(null);
        Assert.Same(VehicleLivery.Load("hornet", "midnight")!.material, paint.sharedMaterial);
        Assert.Same(Outfit.Load("lumberjack")!.head, driver.head.sharedMesh);
        // Single also proves that the topHat child has left the anchor, without a frame passing in
        // between.
        Assert.StartsWith("noHat", Assert.Single(Enumerable.Range(0, anchor.transform.childCount).Select(anchor.transform.GetChild)).name);
    }
}
