using System.Globalization;
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// The build indices 0, 3 and 4 differ from the places in the list (0, 1, 2), so a lookup by
    /// place instead of by build index would be noticed. StartButton is a child of Menu, which
    /// gives the tests a path, "Menu/StartButton", to search by.
    /// </summary>
    readonly TestGame _t = new(
        ("Title", 0, (w, _) => new SceneObject(w, "TitleLogo")),
        ("Home", 3, (w, _) => { var m = new SceneObject(w, "Menu"); new SceneObject(w, "StartButton", m); }
    ),
        ("Shop", 4, (w, _) => new SceneObject(w, "ShopList")));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_added_scenes_objects_are_found_by_name_and_gone_after_its_unload()
    {
        _t.Load("Title");
        _t.Load("Home", LoadSceneMode.Additive);
        Assert.NotNull(_t.Game.Find("StartButton"));
        Assert.NotNull(_t.Game.Find("Menu/StartButton"));
        Assert.NotNull(_t.Game.Find("TitleLogo"));
        Assert.Equal("Title", _t.Game.ActiveScene); // adding a scene does not change the active one

        _t.World.Scenes.UnloadSceneAsync("Home");
        _t.Game.Step();

        Assert.False(_t.Game.IsLoaded("Home"));
        Assert.Null(_t.Game.Find("StartButton"));
        // The search takes in inactive objects, so this shows that Menu has left the world and was
        // not merely switched off.
        Assert.Null(_t.World.FindIncludingInactive("Menu"));
        Assert.NotNull(_t.Game.Find("TitleLogo"));
    }

    [Fact]
    public void An_object_kept_across_loads_survives_an_alone_load_and_the_rest_goes()
    {
        _t.Load("Title");
        // Made while Title is active, so it would go with Title like any object built at run time
        // if it were not marked as kept two lines further on.
        var music = _t.Build(w => new SceneObject(w, "MainAudio"));
        var probe = music.AddComponent<Probe>();
        Component.DontDestroyOnLoad(music);

        _t.Load("Home");
        _t.Game.Step();

        // The same instance and a journal without OnDestroy together show that the object was
        // carried over, not destroyed and made again.
        Assert.Same(music, _t.Game.Find("MainAudio"));
        Assert.DoesNotContain("OnDestroy", probe.journal);
        Assert.Null(_t.Game.Find("TitleLogo"));
        Assert.Equal(["Home"], _t.World.Scenes.LoadedScenes.Select(s => s.name));
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 42)]
    public void Loading_a_scene_the_catalogue_lacks_logs_one_error_and_changes_nothing(string? name, int index)
    {
        _t.Load("Home");
        int lines = _t.Host.LogLines.Count;
        var changes = 0;
        _t.World.Scenes.activeSceneChanged += (_, _) => changes++;

        if (name != null) _t.World.Scenes.LoadScene(name); else _t.World.Scenes.LoadScene(index);
        _t.Game.StepFrames(2);

        Assert.Equal(lines + 1, _t.Host.LogLines.Count);
        Assert.Contains(name ?? index.ToString(CultureInfo.InvariantCulture), _t.Host.LogLines[^1], StringComparison.Ordinal);
        Assert.Equal("Home", _t.Game.ActiveScene);
        Assert.NotNull(_t.Game.Find("StartButton"));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_active_scene_changes_with_alone_loads_and_when_the_active_added_scene_is_unloaded()
    {
        var seen = new List<string>();
        // Writes each change as "previous>next", with "-" when there was no scene before, so the
        // very first load reads "->Title".
        _t.World.Scenes.activeSceneChanged += (prev, next) => seen.Add($"{prev?.name ?? "-"}>{next.name}");

        _t.Load("Title");
        _t.Load("Home");
        _t.Load("Shop", LoadSceneMode.Additive);
        Assert.Equal("Home", _t.Game.ActiveScene);

        // Shop was only added, so it has to be made active by hand, which gives "Home>Shop".
        // Unloading it then hands the role back to the scene still loaded, which gives
        // "Shop>Home". The additive load itself must leave no entry.
        _t.World.Scenes.SetActiveScene(_t.World.Scenes.GetSceneByName("Shop")!);
        _t.World.Scenes.UnloadSceneAsync("Shop");
        _t.Game.Step();

        Assert.Equal(["->Title", "Title>Home", "Home>Shop", "Shop>Home"], seen);
        Assert.Equal("Home", _t.Game.ActiveScene);
    }

    [Theory]
    [InlineData("Scenes/Shop")]
    [InlineData("Shop")]
    public void A_scene_is_named_with_or_without_its_folder(string name)
    {
        _t.Load(name);
        Assert.Equal("Shop", _t.Game.ActiveScene);
        Assert.Equal(4, _t.World.Scenes.GetActiveScene().buildIndex);
        Assert.True(_t.World.Scenes.Catalogue.Contains(name));
    }

    /// <summary>
    /// Loading and unloading use opposite forms of the name, so both must lead to one and the same
    /// loaded scene, whose own name is the short "Shop".
    /// </summary>
    [Theory]
    [InlineData("Scenes/Shop", "Shop")]
    [InlineData("Shop", "Scenes/Shop")]
    public void A_scene_added_under_one_form_of_its_name_is_found_and_unloaded_under_the_other(string loadAs, string unloadAs)
    {
        _t.Load("Home");
        _t.Load(loadAs, LoadSceneMode.Additive);
        Assert.True(_t.World.Scenes.IsLoaded(unloadAs));
        Assert.Equal("Shop", _t.World.Scenes.GetSceneByName(unloadAs)?.name);

        _t.World.Scenes.UnloadSceneAsync(unloadAs);
        _t.Game.Step();
        Assert.False(_t.Game.IsLoaded("Shop"));
        Assert.Null(_t.Game.Find("ShopList"));
    }

    /// <summary>
    /// Shop is in the catalogue but not loaded, and Home is the only scene there is, so each call
    /// is refused for its own reason and adds one line: two in all.
    /// </summary>
    [Fact]
    public void Unloading_the_only_scene_or_one_not_loaded_is_refused_with_a_log_line()
    {
        _t.Load("Home");
        int lines = _t.Host.LogLines.Count;
        _t.World.Scenes.UnloadSceneAsync("Shop");
        _t.World.Scenes.UnloadSceneAsync("Home");
        _t.Game.Step();
        Assert.Equal(lines + 2, _t.Host.LogLines.Count);
        Assert.Equal("Home", _t.Game.ActiveScene);
        Assert.NotNull(_t.Game.Find("StartButton"));
    }

    [Fact]
    public void A_scene_is_loaded_by_its_build_index()
    {
        _t.Load("Title");
        _t.World.Scenes.LoadScene(3);
        _t.Game.Step();
        Assert.Equal("Home", _t.Game.ActiveScene);
    }

    [Fact]
    public void Objects_created_at_run_time_belong_to_the_active_scene_and_go_with_it()
    {
        _t.Load("Home");
        // Built outside any scene builder, so nothing but the active scene, Home, can own it;
        // loading Shop alone then takes it away.
        _t.Build(w => new SceneObject(w, "Spawned"));
        _t.Load("Shop");
        Assert.Null(_t.Game.Find("Spawned"));
    }
}
