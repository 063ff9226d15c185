namespace Downhill.Frontend;

/// <summary>Turns the four pages of course buttons with the next and previous arrows.</summary>
public class levelnumbers : Component
{
    /// <summary>The page shown, 1 to 4; page 1 whenever the menu starts.</summary>
    public static int pagenumber;


    public SceneObject? page1, page2, page3, page4;
    public SceneObject? next, previous;

    protected override void onFirstFrame()
    {
        pagenumber = 1;
        next!.SetActive(true);
        previous!.SetActive(false);
        page1!.SetActive(true);
        page2!.SetActive(false);
        page3!.SetActive(false);
        page4!.SetActive(false);
        // Back from a race: the page of the course just raced.
        int raced = PageRaced();
        if (raced > 1) Show(raced);
    }

    int PageRaced()
    {
        var back = GetComponent<MenuReturn>();
        if (back == null || !back.CameFromWall()) return 0;
        var pages = new[] { page1, page2, page3, page4 };
        for (int p = 0; p < 4; p++)
            foreach (var b in pages[p]!.GetComponentsInChildren<loadlevel>(true))
                if (MenuReturn.IsSceneOf(Scenes.previousName, b.gameObject.name)) return p + 1;
        return 0;
    }

    /// <summary>Shows one page with the arrows that page has (as the arrows would leave it).</summary>
    void Show(int page)
    {
        pagenumber = page;
        next!.SetActive(page < 4);
        previous!.SetActive(page > 1);
        page1!.SetActive(page == 1);
        page2!.SetActive(page == 2);
        page3!.SetActive(page == 3);
        page4!.SetActive(page == 4);
    }

    protected override void onFrame()
    {
        var cam = Camera.main;
        if (cam == null) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A touch on the screen layer (the music panel) does not turn the page behind it.
            if (Input.IsOnScreenLayer(t) || !TouchRay.Hit(cam, t, out var hit)) continue;
            var o = hit.collider.gameObject;
            bool began = t.phase == TouchPhase.Began;
            if (o == next && began) Next();
            if (o == previous && began) Previous();
        }
    }

    void Click() => TouchRay.Click(this);

    void Next()
    {
        switch (pagenumber)
        {
            case 1: pagenumber = 2; previous!.SetActive(true); Click(); page1!.SetActive(false); page2!.SetActive(true); break;
            case 2: pagenumber = 3; previous!.SetActive(true); Click(); page3!.SetActive(true); page2!.SetActive(false); break;
            case 3: pagenumber = 4; previous!.SetActive(true); next!.SetActive(false); Click(); page4!.SetActive(true); page3!.SetActive(false); break;
        }
    }

    void Previous()
    {
        switch (pagenumber)
        {
            case 2: pagenumber = 1; previous!.SetActive(false); Click(); page1!.SetActive(true); page2!.SetActive(false); break;
            case 3: pagenumber = 2; previous!.SetActive(true); next!.SetActive(true); Click(); page2!.SetActive(true); page3!.SetActive(false); break;
            case 4: pagenumber = 3; previous!.SetActive(true); next!.SetActive(true); Click(); page4!.SetActive(false); page3!.SetActive(true); break;
        }
    }
}
