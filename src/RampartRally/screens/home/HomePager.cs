using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The home screen: a canvas with the five-page pager (equipment, pets, world map, talents, store) framed by the
/// top and bottom menus, and a layer for the home popups. Pages whose screens come later show a tidy title.
/// </summary>
public static class HomePager
{
    public const int HomeSortingOrder = 5;
    public const int HomePopupSortingOrder = 60;

    /// <summary>Builds the home canvas and hands every screen to the UI manager.</summary>
    public static void Build(Scene scene, GameUIManager ui)
    {
        MapArt.CopyInto(scene);
        var canvas = Ui.CreateCanvas(scene, "HomeCanvas", HomeSortingOrder);
        ui.uiCanvas = canvas.gameObject;
        var popupCanvas = Ui.CreateCanvas(scene, "MapPopupCanvas", HomePopupSortingOrder);

        // the pager fills the space between the two menus
        // its backdrop lies under the pages; a window wider than the design shows it in the side bands
        var pager = Ui.CreatePager(canvas.transform, "HomePager", UiLayout.Inset(0, TopMenuPanel.HEIGHT - 20, 0, BottomPanel.HEIGHT - 16), 5, Color.Hex("#2e2148"));
        ui.pager = pager;
        for (var i = 0; i < 5; i++)
        {
            var page = pager.GetPage(i)!;
            switch (i)
            {
                case GameUIManager.PAGE_WORLDMAP:
                    ui.m_WorldMap = WorldMapPanel.Build(scene, page.transform, popupCanvas.transform, pager);
                    ui.homePages[i] = ui.m_WorldMap;
                    break;
                case GameUIManager.PAGE_PLAYER:
                    ui.homePages[i] = PlayerMenuPanel.Build(page.transform);
                    break;
                case GameUIManager.PAGE_PETS:
                    ui.homePages[i] = PetInvenPanel.Build(scene, page.transform, pager);
                    break;
                case GameUIManager.PAGE_TALENT:
                    ui.homePages[i] = TalentPanel.Build(scene, page.transform);
                    break;
                case GameUIManager.PAGE_STORE:
                    ui.homePages[i] = StorePanel.Build(scene, page.transform);
                    break;
                default:
                    ui.homePages[i] = PlaceholderPage.Build(scene, page.transform, i);
                    break;
            }
        }
        pager.onPageChanged.AddListener(index => ui.MenuSelectionChange(ui.homePages[index]?.gameObject));

        ui.m_TopMenu = TopMenuPanel.Build(scene, canvas.transform);
        ui.m_Bottom = BottomPanel.Build(scene, canvas.transform, pager, ui);
        ui.m_NickNamePanel = NickNamePanel.Build(scene, popupCanvas.transform);
        DevHomePageOpener.AttachFromEnvironment(canvas.gameObject);
    }
}

/// <summary>A page of the pager whose screen comes later: a framed title over the page.</summary>
public class PlaceholderPage : GameShow
{
    public Text? title;

    private static readonly string[] TitleCodes = ["UI_Name56", "UI_Pets", "", "UI_Name58", "UI_Name57"];
    private static readonly string[] Icons = [MapArt.IconEquip, MapArt.IconPets, "", MapArt.IconTalent, MapArt.IconStore];
    private static readonly string[] Names = ["PlayerMenuPanel", "PetInvenPanel", "WorldMapPanel", "TalentPanel", "StorePanel"];

    public static PlaceholderPage Build(Scene scene, Transform page, int index) => Build<PlaceholderPage>(scene, page, index);

    protected static T Build<T>(Scene scene, Transform page, int index) where T : PlaceholderPage, new()
    {
        var res = scene.Resources;
        var root = Ui.CreateRect(page, Names[index], UiLayout.Fill);
        var p = root.gameObject.AddComponent<T>();
        Ui.CreateImage(root.transform, "Backdrop", UiLayout.Fill, res.GetSprite(MapArt.PageBackdrop(index)), raycastTarget: false);
        var board = Ui.CreatePanel(root.transform, "Board", UiLayout.Inset(60, 90, 60, 110), new Color(1, 1, 1, 0.94f), res.GetSprite(ArtKitLibrary.PanelParchment));
        board.raycastTarget = false;
        var header = Ui.CreatePanel(board.transform, "Header", UiLayout.At(0.5f, 1f, 620, 130, 0, 50, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        header.raycastTarget = false;
        var code = TitleCodes[index];
        p.title = Ui.CreateText(header.transform, "Title", "", UiLayout.Inset(30, 12, 30, 34), 56f, Color.White);
        p.title.SetOutline(Palette.Outline, 6f);
        p.title.bold = true;
        if (code.Length > 0) UILanguage.Attach(p.title.gameObject, code);
        if (Icons[index].Length > 0)
        {
            var icon = Ui.CreateImage(board.transform, "Emblem", UiLayout.At(0.5f, 1f, 300, 300, 0, -180, new Vector2(0.5f, 1f)), res.GetSprite(Icons[index]), raycastTarget: false);
            icon.preserveAspect = true;
        }
        p.BuildContent(scene, board.transform);
        return p;
    }

    /// <summary>What the page shows under its title.</summary>
    protected virtual void BuildContent(Scene scene, Transform board) { }
}
