/*
 * Builds one demo screen of three cards side by side, each filled by its own method: a list of
 * multiplication tables, two picker wheels, and help widgets. Build makes the canvas, and the
 * cards and their contents are then placed by fixed offsets. The list chooses between LineRow and
 * HeadingRow by the type of the data item, so each record is paired with one row class. No state
 * is kept in fields; the widgets are tied together by event handlers that capture local variables.
 * Several of those handlers depend on being attached before or after a value is set.
 */
using System.Globalization;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The toolkit's second page: a long multiplication list that recycles its rows (with hold-to-scroll buttons), a
/// time picker and a table wheel, a drop-down, hover help, a confirmation bubble and a pop-up opened by key that
/// Escape closes.
/// </summary>
public static class UiToolkitExtrasDemo
{
    private static readonly Color Sky = new(232, 240, 250);
    private static readonly Color Ink = new(34, 40, 49);
    /// <summary>
    /// The same colour is written as #606C7C in the title's markup, so change the two together.
    /// </summary>
    private static readonly Color Soft = new(96, 108, 124);
    private static readonly Color Green = new(60, 160, 90);

    /// <summary>One line of a multiplication table.</summary>
    private sealed record TableLine(int Table, int Factor);

    /// <summary>The heading of one table.</summary>
    private sealed record TableHeading(int Table);

    /// <summary>
    /// Draws a TableLine. A row object is reused for other items as the list scrolls, so
    /// SetupAndEnable must rewrite whatever depends on the data, or text from the previous item
    /// would stay visible.
    /// </summary>
    private sealed class LineRow : Behaviour, IScrollRectRenderer
    {
        public Text? Label { get; set; }
        /// <summary>
        /// Must equal the height given to RowTemplate for this row in BuildList, which sets the
        /// preferred height of the object itself.
        /// </summary>
        public float Height => 64f;
        public Type ScrollRectDataType => typeof(TableLine);

        public void SetupAndEnable(object data)
        {
            var line = (TableLine)data;
            if (Label is not null) Label.Value = $"{line.Table} × {line.Factor} = <b>{line.Table * line.Factor}</b>";
            GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Draws a TableHeading in the same way as LineRow; the taller 80 here is likewise repeated in
    /// BuildList.
    /// </summary>
    private sealed class HeadingRow : Behaviour, IScrollRectRenderer
    {
        public Text? Label { get; set; }
        public float Height => 80f;
        public Type ScrollRectDataType => typeof(TableHeading);

        public void SetupAndEnable(object data)
        {
            if (Label is not null) Label.Value = $"<b>Table de {((TableHeading)data).Table} · {((TableHeading)data).Table} times table</b>";
            GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Describes how to build one row: the callback fills an empty object with background, layout
    /// height and label, then adds the behaviour T that writes into the label. The template takes
    /// its name from T.
    /// </summary>
    private static Template RowTemplate<T>(float height, Color background, float fontSize) where T : Behaviour, new() => new(typeof(T).Name, go =>
    {
        go.AddComponent<RectTransform>();
        var bg = go.AddComponent<Image>();
        bg.Color = background;
        bg.CornerRadius = 10f;
        bg.RaycastTarget = false;
        go.AddComponent<LayoutElement>().PreferredHeight = height;
        var label = UiBuild.Text("Text", go.Transform, "", fontSize, Vector2.Zero, Ink, TextAnchor.MiddleLeft);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new Vector2(18, 0);
        // Added after the label exists, so the label can be handed over at once. T is known only
        // as a Behaviour, hence the type tests; a third row class needs its own line here, or its
        // label stays null.
        var row = go.AddComponent<T>();
        if (row is LineRow l) l.Label = label;
        if (row is HeadingRow h) h.Label = label;
    });

    public static void Build(Scene scene)
    {
        // Comes before BuildHelp makes its tooltip, so the reset cannot touch what this page sets
        // up.
        QLTooltip.ResetShared();
        var root = DemoArt.ScaledCanvas("Toolkit Extras Canvas", Sky, match: 0.5f).RectTransform;
        var title = UiBuild.Text("Title", root, "<b>Listes, roues et aides</b> · lists, wheels and help   <size=70%><color=#606C7C>Échap · Escape ferme · closes</color></size>",
            30, new Vector2(1240, 50), Ink);
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -36));

        // The 156 is typed by hand: 12 tables of 1 heading and 12 lines make 12 × 13 items. Change
        // it with the loops in BuildList. Cards 390 wide at −420, 0 and 420 leave gaps of 30.
        BuildList(Card(root, "Lists Card", -420, 390, "<b>Liste · List</b> (156)"));
        BuildWheels(Card(root, "Wheels Card", 0, 390, "<b>Roues · Wheels</b>"));
        // Also receives the canvas root, because the confirmation bubble and the pop-up are
        // parented there and not inside the card.
        BuildHelp(Card(root, "Help Card", 420, 390, "<b>Aides · Help</b>"), root);
    }

    /// <summary>
    /// Giving both anchors the same point keeps the element at its own size instead of stretching
    /// it; the position is then an offset from that point of the parent, with negative y going
    /// down.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Measures from the parent's top-left corner. In a card 390 wide, x = 195 is the middle. The
    /// cast throws if the component does not sit on a RectTransform.
    /// </summary>
    private static void Top(Component c, float x, float y) => Place((RectTransform)c.Transform, new Vector2(0, 1), new Vector2(x, y));

    private static RectTransform Card(RectTransform root, string name, float x, float width, string heading)
    {
        var card = UiBuild.Image(name, root, new Vector2(width, 610), Color.White);
        card.CornerRadius = 20f;
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, -28));
        var text = UiBuild.Text("Heading", card.Transform, heading, 26, new Vector2(width - 40, 40), Ink, TextAnchor.MiddleLeft);
        Top(text, width / 2f, -30);
        return card.RectTransform;
    }

    private static void BuildList(RectTransform card)
    {
        var list = UiBuild.ScrollView<QLInfiniteScrollRect>("Tables", card, new Vector2(350, 440), spacing: 6, background: new Color(244, 247, 251));
        Top(list, 195, -290);
        list.MovementType = MovementType.Clamped;
        // The templates are registered before Data is assigned, so the list already has a renderer
        // for both item types when it receives the items.
        list.RendererTemplates.Add(RowTemplate<LineRow>(64, new Color(255, 255, 255), 26));
        list.RendererTemplates.Add(RowTemplate<HeadingRow>(80, new Color(220, 236, 255), 26));
        // Typed as object because headings and lines, two unrelated records, share one sequence.
        // The heading of table t lands at index (t − 1) × 13, so table 3 starts at 26.
        var data = new List<object>();
        for (var t = 1; t <= 12; t++)
        {
            data.Add(new TableHeading(t));
            for (var f = 1; f <= 12; f++) data.Add(new TableLine(t, f));
        }
        list.Data = data;

        var up = QLWidgets.Button("Scroll Up", card, "Haut · Up", new Vector2(160, 64), Green, 26);
        Top(up, 105, -560);
        var down = QLWidgets.Button("Scroll Down", card, "Bas · Down", new Vector2(160, 64), Green, 26);
        Top(down, 285, -560);
        ButtonScroller.Create(card, list, up, down, scroller =>
        {
            // A line takes 64 plus 6 of spacing, so 700 is about ten lines a second before the
            // curves apply.
            scroller.ScrollAmountPerSecond = 700f;
            scroller.MinTimeOfClick = 0.25f;
            // Both slopes of 1 match the rise from 0.5 to 1.5 between times 0 and 1, which makes a
            // straight line. The deceleration curve drops from 1 to 0 in 0.3, almost straight.
            scroller.AccelerationCurve = new Engine.Util.Curve(new Engine.Util.CurveKey(0f, 0.5f, 1f, 1f), new Engine.Util.CurveKey(1f, 1.5f, 1f, 1f));
            scroller.DecelerationCurve = new Engine.Util.Curve(new Engine.Util.CurveKey(0f, 1f, -3f, -3f), new Engine.Util.CurveKey(0.3f, 0f, -3f, -3f));
        });
    }

    private static void BuildWheels(RectTransform card)
    {
        var frame = UiBuild.Image("Time Frame", card, new Vector2(350, 250), new Color(244, 247, 251));
        frame.CornerRadius = 14f;
        Top(frame, 195, -200);
        // Created before the picker in the same frame, so it comes first among the children and
        // lies behind the digits.
        var band = UiBuild.Image("Selection Band", frame.Transform, new Vector2(330, 56), new Color(220, 236, 255));
        band.CornerRadius = 10f;
        band.RaycastTarget = false;
        var picker = TimePickerController.Create(frame.Transform, "Time Picker", is12HoursClock: false, fontSize: 38);
        picker.SetMiddayDesignator(CultureInfo.CurrentCulture.DateTimeFormat);
        var chosen = UiBuild.Text("Chosen Time", card, "", 26, new Vector2(350, 40), Ink);
        Top(chosen, 195, -350);
        // Attached before CurrentValue is set, so a change raised by that assignment fills the
        // empty label with 08:30. TimeSpan formats need the colon escaped.
        picker.OnValueChanged += v => chosen.Value = $"Heure · Time : <b>{v:hh\\:mm}</b>";
        picker.CurrentValue = new TimeSpan(8, 30, 0);

        var tableFrame = UiBuild.Image("Table Frame", card, new Vector2(200, 190), new Color(244, 247, 251));
        tableFrame.CornerRadius = 14f;
        Top(tableFrame, 120, -480);
        var tableBand = UiBuild.Image("Selection Band", tableFrame.Transform, new Vector2(180, 52), new Color(220, 236, 255));
        tableBand.RaycastTarget = false;
        var wheel = PickerTextWheel.Create(tableFrame.Transform, "Table Wheel", 34);
        wheel.RectTransform.StretchToParent();
        wheel.Data = Enumerable.Range(1, 12).Select(i => "× " + i.ToString(CultureInfo.InvariantCulture)).ToList();
        // Repeats the first wheel entry by hand, since the handler below is attached only after
        // Data is assigned.
        var pickedTable = UiBuild.Text("Picked Table", card, "Table : × 1", 24, new Vector2(150, 60), Ink, TextAnchor.MiddleLeft);
        Top(pickedTable, 300, -480);
        wheel.OnValueChanged += v => pickedTable.Value = $"Table : <b>{v}</b>";
    }

    private static void BuildHelp(RectTransform card, RectTransform root)
    {
        var flow = FlowManager.Instance;
        // Init runs as a routine, so the page may be usable before it ends; the message button
        // checks for that.
        flow.StartRoutine(flow.Init());
        AndroidBackButtonController.Init();

        var status = UiBuild.Text("Status", card, "", 22, new Vector2(350, 60), Soft);
        Top(status, 195, -560);

        var modes = QLDropdown.Create(card, "Mode", new Vector2(330, 64), new[] { "Course · Race", "Sprint", "Marathon", "Tir à la corde · Tug of war" });
        Top(modes, 195, -100);
        // Reads the name back from the drop-down's own button, so the status follows the option
        // list without a second copy.
        modes.OnValueChanged += i => status.Value = $"Mode : {modes.Buttons[i].Text}";

        var help = QLWidgets.Button("Help Button", card, "? Aide · Help", new Vector2(330, 72));
        Top(help, 195, -200);
        var tip = help.GameObject.AddComponent<QLTooltip>();
        tip.customText = "Réponds vite pour faire courir ton lapin ! · Answer fast to make your rabbit run!";
        tip.TextTooltipTemplate = QLTooltip.CreateExpendableTemplate(22, 300);
        tip.anchorPoint = QLTooltip.AnchorPoint.BottomMiddle;
        tip.offset = new Vector2(0, -6);

        // One bubble is made here and reused by each click on the delete button; SingleConfirm
        // receives the texts and the two outcomes at that moment.
        var confirmation = QLTooltipConfirmation.Create(root, 26);
        var delete = QLWidgets.Button("Delete Button", card, "Effacer · Delete", new Vector2(330, 72), new Color(220, 80, 80));
        Top(delete, 195, -300);
        delete.OnClick.AddListener(() => confirmation.SingleConfirm(delete.Transform, QLTooltip.AnchorPoint.TopMiddle,
            () => status.Value = "Effacé · Deleted", () => status.Value = "Gardé · Kept", "Effacer ? · Delete?", "Oui · Yes", "Non · No"));

        var message = QLWidgets.Button("Message Button", card, "Message (Échap · Esc)", new Vector2(330, 72), Green);
        Top(message, 195, -400);
        message.OnClick.AddListener(() =>
        {
            // A click does nothing until the flow manager has its Data, so no pop-up is requested
            // too early.
            if (flow.Data is null) return;
            flow.LoadPopup("Message", root, new PopupTransitionContext("Bravo ! 12 bonnes réponses.\nWell done! 12 right answers."),
                c => status.Value = "Pop-up ouvert · opened");
        });
    }
}
