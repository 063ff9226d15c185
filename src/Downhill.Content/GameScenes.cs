using Downhill.Content.Scenes;

namespace Downhill.Content;

/// <summary>The game's scene list, in load order.</summary>
public static class GameScenes
{
    public static void Register(SceneList list)
    {
        Adverts.picture = Art.HudArt.AdvertCard;
        list.Add("menu", Menu.MenuScene.Build);
        list.Add("testcard", TestcardScene.Build);
        list.Add("editor", s => Courses.EditorScene.Build(s, Courses.EditorScene.CoursePath));
        list.Add("showcase", CarShowcaseScene.Build);
        list.Add(Frontend.gymkhana.SceneName, GymkhanaScene.Build);
        CourseScene.Register(list);
    }
}
