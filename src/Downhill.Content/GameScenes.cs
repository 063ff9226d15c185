using Downhill.Content.Courses;
using Downhill.Content.Scenes;

namespace Downhill.Content;

/// <summary>What the command line asks of the scenes, handed to the builders at start-up.</summary>
public sealed class GameOptions
{
    /// <summary>Every course scene gets the built-in driver.</summary>
    public bool Autopilot;
    /// <summary>The port every two-player scene listens and connects on, instead of its own.</summary>
    public int? Port;
    /// <summary>The courses; the shipped ones unless a tool or test gives its own.</summary>
    public CourseCatalogue Catalogue
    {
        get => _catalogue ??= CourseCatalogue.Load(CourseCatalogue.ShippedDir);
        set => _catalogue = value;
    }
    CourseCatalogue? _catalogue;
}

/// <summary>The game's scene list, in load order.</summary>
public static class GameScenes
{
    public static void Register(SceneList list, GameOptions? options = null)
    {
        options ??= new GameOptions();
        // Half a second of painting: done off the main thread, so the menu is up sooner.
        Adverts.MakePicture(() => Art.HudArt.AdvertCard);
        Adverts.SetCards(Art.HudArt.AdvertCards);
        var catalogue = options.Catalogue;
        Menu.MenuScene.PrepareInBackground();
        list.Add("menu", s => Menu.MenuScene.Build(s, catalogue));
        list.Add("testcard", TestcardScene.Build);
        list.Add("showcase", CarShowcaseScene.Build);
        list.Add(Frontend.gymkhana.SceneName, GymkhanaScene.Build);
        list.Add(Frontend.gymkhana.HoverSceneName, GymkhanaScene.BuildHover);
        CourseScenes.Register(list, options);
        Editor.EditorScenes.Register(list, options);
    }
}
