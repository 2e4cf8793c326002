/*
 * Checks how style assets are found, named, listed and sorted, and which identifiers are turned
 * away. The loading tests go through the Load, LoadAll and LoadList methods of the three style
 * kinds and read the game's real content, so adding or renaming a style or vehicle can require a
 * change here. Liveries differ from the other two kinds in belonging to a vehicle, which is part
 * of both their path and their key. The sorting test builds its styles in memory and needs no
 * assets.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Styles;

/// <summary>The style assets of the game's content: keys, load paths, lists, and identifiers that are refused.</summary>
public class StyleLoadingTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.CreateTemporary();

    public StyleLoadingTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Kinds other than outfit and headgear are loaded as liveries, the one case in which the
    /// vehicle is used.
    /// </summary>
    static Style? Load(string kind, string? vehicle, string name) => kind switch
    {
        "outfit" => Outfit.Load(name),
        "headgear" => Headgear.Load(name),
        _ => VehicleLivery.Load(vehicle, name),
    };

    [Theory]
    [InlineData("outfit", null, "racer", "style.outfit.racer")]
    [InlineData("outfit", null, "mechanic", "style.outfit.mechanic")]
    [InlineData("headgear", null, "cowboyHat", "style.headgear.cowboyhat")]
    [InlineData("headgear", null, "noHat", "style.headgear.nohat")]
    [InlineData("livery", "rusty", "skyBlue", "style.livery.rusty.skyblue")]
    [InlineData("livery", "hornet", "midnight", "style.livery.hornet.midnight")]
    [InlineData("livery", "bulldog", "fireEngine", "style.livery.bulldog.fireengine")]
    public void A_style_loads_from_its_folder_with_its_name_and_lower_cased_key(string kind, string? vehicle, string name, string key)
    {
        var style = Load(kind, vehicle, name);
        Assert.NotNull(style);
        Assert.Equal(name, style!.name);
        // The name keeps its case while the key is lower-cased: skyBlue for rusty gives
        // style.livery.rusty.skyblue.
        Assert.Equal(key, style.Key);
        switch (style)
        {
            case Outfit o:
                Assert.All(o.meshes, m => Assert.True(m is { vertexCount: > 0 }));
                // The meshes carry their colours per vertex, so a missing or short colour array
                // would leave vertices without one.
                Assert.All(o.meshes, m => Assert.Equal(m!.vertexCount, m.colors.Length));
                break;
            case Headgear h:
                Assert.NotNull(h.headgear);
                break;
            case VehicleLivery l:
                Assert.Equal(vehicle, l.identifier);
                Assert.NotNull(l.material);
                // The joined form, such as rusty/skyBlue, must return the very same object as the
                // two-argument form, not an equal copy.
                Assert.Same(l, VehicleLivery.Load(vehicle + "/" + name));
                break;
        }
    }

    [Fact]
    public void Every_style_folder_lists_its_defaults_first_and_lists_exactly_the_styles_on_disk()
    {
        var folders = new List<(string what, Style[] all, StyleList? list)>
        {
            ("outfits", Outfit.LoadAll(), Outfit.LoadList()),
            ("headgear", Headgear.LoadAll(), Headgear.LoadList()),
        };
        var vehicles = VehicleDescriptor.GetAllIdentifiers();
        // Sorted before comparing, so the order in which vehicles are found does not matter. A new
        // vehicle has to be added here.
        Assert.Equal(new[] { "bulldog", "hornet", "rusty" }, vehicles.OrderBy(v => v, StringComparer.Ordinal));
        foreach (var v in vehicles) folders.Add(("liveries of " + v, VehicleLivery.LoadAll(v), VehicleLivery.LoadList(v)));

        foreach (var (what, all, list) in folders)
        {
            Assert.True(list is not null, what + " has no list");
            Assert.NotEmpty(list!.defaultStyles);
            Assert.Equal(list.defaultStyles.Concat(list.styles).Select(s => s.Key), list.AllStyles.Select(s => s.Key));
            // Both sides are sorted, so this compares contents: a style on disk but not listed
            // fails, and so does one listed but not on disk.
            Assert.Equal(all.Select(s => s.Key).OrderBy(k => k), list.AllStyles.Select(s => s.Key).OrderBy(k => k));
            // The list asset is kept beside the styles and must not be picked up as one of them.
            Assert.DoesNotContain(all, s => s.name == StyleList._FileName);
            Assert.True(all.Length >= 3, $"{what}: {all.Length} styles");
        }
        Assert.Equal("mechanic", Outfit.LoadList()!.AllStyles[0].name);
        Assert.Equal(new[] { "baseballCap", "noHat" }, Headgear.LoadList()!.defaultStyles.Select(s => s.name));
        Assert.All(vehicles, v => Assert.All(VehicleLivery.LoadAll(v), l => Assert.Equal(v, l.identifier)));
    }

    /// <summary>
    /// Covers parent and absolute paths, characters not allowed in a name, an unknown name and an
    /// overlong one. The trailing newline has its own row because a .NET pattern ending in $ would
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData("../Headgear/cowboyHat")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("racer/../../Vehicles/rusty")]
    [InlineData("ra cer")]
    [InlineData("racer\n")]
    [InlineData("C:\\racer")]
    [InlineData("nosuchoutfit")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void A_bad_or_unknown_identifier_loads_nothing(string identifier)
    {
        Assert.Null(Outfit.Load(identifier));
        Assert.Null(Headgear.Load(identifier));
        Assert.Null(VehicleLivery.Load("rusty", identifier));
        // The vehicle part goes into the load path as well, so it has to be refused on the same
        // grounds as the name.
        Assert.Null(VehicleLivery.Load(identifier, "moss"));
        Assert.Null(VehicleLivery.Load(identifier));
    }

    [Fact]
    public void A_livery_path_must_be_one_vehicle_and_one_name()
    {
        // This path would lead to a livery that exists, yet it is refused for its form: it has
        // more than two parts.
        Assert.Null(VehicleLivery.Load("rusty/../hornet/wasp"));
        Assert.Null(VehicleLivery.Load("moss"));
        Assert.Null(VehicleLivery.Load("hornet", "moss"));
        Assert.True(host.log.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void Sorting_puts_the_list_order_first_then_the_unlisted_and_the_unlocked_before_the_locked()
    {
        Outfit Make(string name) => new() { name = name, Key = "style.outfit." + name };
        var (a, b, c, d) = (Make("a"), Make("b"), Make("c"), Make("d"));
        var list = new StyleList { defaultStyles = new Style[] { a, b } };

        var (sorted, unlocked) = StyleList.SortStyles(new Style[] { a, b, c, d }, list, new[] { "d" });
        // Neither c nor d is listed, but d is owned and so moves ahead of c. Owned styles are
        // passed in by name, while the unlocked set holds keys.
        Assert.Equal(new[] { "a", "b", "d", "c" }, sorted.Select(s => s.name));
        Assert.Equal(new[] { a.Key, b.Key, d.Key }.ToHashSet(), unlocked);

        // A listed non-default keeps its place among the locked; nothing owned unlocks only the defaults.
        list = new StyleList { defaultStyles = new Style[] { b }, styles = new Style[] { d, a } };
        (sorted, unlocked) = StyleList.SortStyles(new Style[] { a, b, c, d }, list, null);
        // The default b is unlocked and leads; d and a follow in list order, not alphabetically,
        // and the unlisted c comes last. Null counts as owning nothing.
        Assert.Equal(new[] { "b", "d", "a", "c" }, sorted.Select(s => s.name));
        Assert.Equal(new[] { b.Key }.ToHashSet(), unlocked);
    }
}
