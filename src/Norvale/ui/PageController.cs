/*
 * Switches a widget between visual states by applying stored property values to its targets. The
 * inherited component finds a controller by name, the controller looks up the page, and the page
 * runs its records in order. A record holds a slot per kind and hands Execute and TakeSnapshot to
 * the slot its tag picks. Snapshots run the other way, from target into record, and nothing here
 * calls them during a page switch. Targets must be assigned before either call.
 */
using Engine.UI;
using Norvale.PageCtrls;
using Color = Engine.Math.Color;

namespace Norvale;

/// <summary>
/// Page controllers whose definitions are records holding one field per kind, with a tag that selects the
/// field in use. Behaves exactly like <see cref="PageCtrl"/>.
/// </summary>
public class PageController : PageComponent<PageController, PageController.Controller, PageController.Page>
{
    /// <summary>Which field of a <see cref="Define"/> record is in use.</summary>
    public enum DefineType
    {
        /// <summary>
        /// The numbers are explicit, so a new kind given its own number leaves the existing tags
        /// unchanged.
        /// </summary>
        RectTransform = 0,
        GameObject = 1,
        Button = 2,
        CanvasGroup = 3,
        LanguageTextAdapter = 4,
        TextAlign = 5,
        TextColor = 6,
        PageController = 7,
        Toggle = 8,
    }

    public sealed class Controller : PageSwitchController<Page>;

    public sealed class Page : PageSwitchPage
    {
        public Define[]? defines;

        /// <summary>
        /// Array order matters: when two records set the same property, the later one wins. Null
        /// entries are skipped, but an exception from one record stops those after it.
        /// </summary>
        public override void Execute()
        {
            // A page without records can still be selected; its name becomes current and no
            // property changes.
            if (defines is null) return;
            foreach (var define in defines) define?.Execute();
        }
    }

    /// <summary>One property value; <see cref="defineType"/> picks the field that holds it.</summary>
    public sealed class Define
    {
        public DefineType defineType;
        public GameObjectDefine? gameObjectDefine;
        public RectTransformDefine? rectTransformDefine;
        public ButtonDefine? buttonDefine;
        public CanvasGroupDefine? canvasGroupDefine;
        public LanguageTextAdapterDefine? languageTextAdapterDefine;
        public TextAlignDefine? textAlignDefine;
        public TextColorDefine? textColorDefine;
        public UIGrayMaterialDefine? uiGrayMaterialDefine;
        public PageControllerDefine? pageControllerDefine;
        public ToggleDefine? toggleDefine;

        public void Execute() => Selected().Execute();

        public void TakeSnapshot() => Selected().TakeSnapshot();

        /// <summary>
        /// Only the tagged slot counts: with tag 6, textColorDefine is returned even if other slots
        /// are filled. That slot must be set, since the caller dereferences it at once. A number
        /// outside the enum, such as 9, throws. A new kind needs an enum member, a field and a case
        /// here.
        /// </summary>
        private PageCtrls.Define Selected() => defineType switch
        {
            DefineType.RectTransform => rectTransformDefine!,
            DefineType.GameObject => gameObjectDefine!,
            DefineType.Button => buttonDefine!,
            DefineType.CanvasGroup => canvasGroupDefine!,
            DefineType.LanguageTextAdapter => languageTextAdapterDefine!,
            DefineType.TextAlign => textAlignDefine!,
            DefineType.TextColor => textColorDefine!,
            DefineType.PageController => pageControllerDefine!,
            DefineType.Toggle => toggleDefine!,
            _ => throw new ArgumentOutOfRangeException(nameof(defineType), defineType, "no definition kind has this tag"),
        };
    }

    public sealed class TextAlignDefine : PageCtrls.Define
    {
        public Text? text;
        public TextAnchor anchor;

        public override void TakeSnapshot() => anchor = text!.Alignment;

        public override void Execute() => text!.Alignment = anchor;
    }

    public sealed class TextColorDefine : PageCtrls.Define
    {
        public Text? text;
        public Color color = Color.White;

        public override void TakeSnapshot() => color = text!.Color;

        public override void Execute() => text!.Color = color;
    }

    /// <summary>A grey level for an image's material; no tag selects it, so pages never apply it.</summary>
    public sealed class UIGrayMaterialDefine : PageCtrls.Define
    {
        public Image? image;
        public Engine.Rendering.Material? material;
        public float grayLevel;

        /// <summary>
        /// Without a material the stored level is kept.
        /// </summary>
        public override void TakeSnapshot() => grayLevel = material?.GetFloat("_TexSwapStrength") ?? grayLevel;

        public override void Execute() => material?.SetFloat("_TexSwapStrength", grayLevel);
    }

    /// <summary>Pages of another page controller; pairs naming a controller it lacks are skipped.</summary>
    public sealed class PageControllerDefine : PageCtrls.Define
    {
        public PageController? pageController;
        public ControllerAndPage[]? controllerAndPages;

        public override void TakeSnapshot()
        {
            var controllers = pageController!.controllers ?? [];
            var pairs = new ControllerAndPage[controllers.Length];
            // Reading selectedPage initialises the controller, so an unnamed first page is
            // recorded as "page0", not as an empty name.
            for (int i = 0; i < controllers.Length; i++) pairs[i] = new ControllerAndPage(controllers[i].name, controllers[i].selectedPage);
            controllerAndPages = pairs;
        }

        public override void Execute()
        {
            if (controllerAndPages is null) return;
            // Select applies the nested page immediately, even if it is already selected, so
            // nested pages must not lead back to this one. It changes only the named controller:
            // selecting "on" for "toggle" this way leaves the siblings as they are.
            foreach (var pair in controllerAndPages) pageController!.Select(pair.controllerName, pair.pageName);
        }
    }
}
