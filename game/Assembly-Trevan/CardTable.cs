/*
 * Puts a card round on screen and turns mouse presses into moves in it. Open creates the root,
 * builds the child objects and then starts a task that polls the mouse and hands each press to
 * Press. Press finds the drawn item under the pointer and runs the action registered for it or for
 * one of its parents, which deals or picks a card. The rules live in the HighCardRound; Show
 * copies its state into the images and labels after a change, so nothing displayed is read back as
 * game state.
 */
using System.Collections;
using System.Numerics;
using Tavro.Core;
using Tavro.UI;
using Trevan.Cards;

namespace Trevan;

/// <summary>
/// The card table: its own canvas with the table card, the hand, a deal button and a status line.
/// A press of the primary button on "Deal" starts a round, on a card of the hand plays it.
/// </summary>
public sealed class CardTable : Component
{
    public const string ObjectName = "CardTable";
    public const short SortingOrder = 10;

    private static readonly Color s_felt = new(0.05f, 0.32f, 0.16f);
    private static readonly Color s_cardFace = new(0.97f, 0.96f, 0.92f);
    private static readonly Color s_cardBack = new(0.16f, 0.22f, 0.45f);
    private static readonly Color s_button = new(0.85f, 0.62f, 0.12f);
    private static readonly Color s_red = new(0.78f, 0.1f, 0.1f);
    private static readonly Color s_ink = new(0.08f, 0.08f, 0.08f);

    /// <summary>
    /// Filled by Build with the hand's card faces and the Deal panel. Labels are not registered; a
    /// press on one reaches its panel through the parent walk in Press.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<SceneObject, Action> _targets = new();

    [NonSerialized]
    private HighCardRound _round = new(new Random());

    [NonSerialized]
    private (Image Face, TextLabel Text) _table;

    /// <summary>
    /// Empty until Build runs; from then on slot i shows the round's Hand[i], and the same index
    /// goes to Pick.
    /// </summary>
    [NonSerialized]
    private (Image Face, TextLabel Text)[] _hand = Array.Empty<(Image, TextLabel)>();

    [NonSerialized]
    private TextLabel? _status;

    /// <summary>
    /// Kept apart from the label because Show appends the score and deck count to it.
    /// </summary>
    [NonSerialized]
    private string _message = "Press Deal to start";

    /// <summary>The rules of the round on the table.</summary>
    public HighCardRound Round => _round;

    /// <summary>The status line as shown.</summary>
    public string Status => _status?.Text ?? string.Empty;

    /// <summary>Builds the table as a root object of <paramref name="owner"/>'s scene and starts taking input.</summary>
    public static CardTable Open(SceneObject owner, string version, Random? random = null)
    {
        if (owner == null) throw new ArgumentNullException(nameof(owner));

        SceneObject root = SceneObject.CreateUI(ObjectName);
        if (owner.Scene != null && root.Scene != owner.Scene) owner.Engine.Scenes.MoveToScene(root, owner.Scene);
        root.RectTransform!.Fill();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<Image>().Color = s_felt;

        CardTable table = root.AddComponent<CardTable>();
        // Must come before Build, whose closing Show already reads the round.
        if (random != null) table._round = new HighCardRound(random);
        table.Build(version ?? string.Empty);
        table.StartTask(table.TakeInput());
        return table;
    }

    /// <summary>What a press at <paramref name="screen"/> (pixels, y down) hits, as the player would see it.</summary>
    public void Press(Vector2 screen)
    {
        DrawList list = DrawList.Build(SceneObject.Engine);
        // Goes from the last drawn item to the first, so the topmost one under the pointer gets
        // the press.
        for (int i = list.Items.Count - 1; i >= 0; i--)
        {
            DrawItem item = list.Items[i];
            ScreenRect r = item.Rect;
            // Left and top edges count as inside, right and bottom do not: a rect at X 100 with
            // width 50 takes 100 up to but not including 150, so touching rects never both match.
            if (item.Source == null || screen.X < r.X || screen.X >= r.X + r.Width || screen.Y < r.Y || screen.Y >= r.Y + r.Height)
            {
                continue;
            }

            // Climbs from the hit item to the nearest registered ancestor. If there is none, the
            // search goes on to the items drawn beneath, so the title or the felt swallows
            // nothing.
            for (Transform? t = item.Source.Transform; t != null; t = t.Parent)
            {
                if (_targets.TryGetValue(t.SceneObject, out Action? action))
                {
                    action();
                    return;
                }
            }
        }
    }

    private IEnumerator TakeInput()
    {
        while (true)
        {
            if (Input.GetMouseButtonDown()) Press(Input.MousePosition);
            // Hands control back after each poll; without it the endless loop would never return
            // to the engine.
            yield return null;
        }
    }

    private void Build(string version)
    {
        Label(Transform, "Title", 0.03f, 0.02f, 0.94f, 0.08f, "Trevan  " + version, 34, Color.White);
        _status = Label(Transform, "Status", 0.03f, 0.1f, 0.94f, 0.06f, string.Empty, 24, Color.White);
        _table = Card(Transform, "TableCard", 0.44f, 0.2f, 0.12f, 0.28f);
        _hand = new (Image, TextLabel)[HighCardRound.HandSize];
        for (int i = 0; i < _hand.Length; i++)
        {
            // The lambda captures the variable, not its value. Capturing i itself would make each
            // card pick the index i has after the loop.
            int index = i;
            // Cards are 0.12 wide at steps of 0.14, leaving gaps of 0.02: the first spans 0.17 to
            // 0.29, the second starts at 0.31.
            _hand[i] = Card(Transform, "Hand" + i, 0.17f + i * 0.14f, 0.58f, 0.12f, 0.28f);
            _targets[_hand[i].Face.SceneObject] = () => Pick(index);
        }

        SceneObject deal = Panel(Transform, "Deal", 0.82f, 0.3f, 0.14f, 0.1f, s_button);
        Label(deal.Transform, "Text", 0f, 0f, 1f, 1f, "Deal", 28, s_ink);
        _targets[deal] = Deal;
        // Has to be last, since Show writes to the status label, the table card and each hand
        // slot.
        Show();
    }

    private void Deal()
    {
        _round.Deal();
        _message = "Beat the table card";
        Show();
    }

    private void Pick(int index)
    {
        PickOutcome outcome = _round.Pick(index);
        // No outcome means nothing to report, so the message and the cards stay as they are.
        if (outcome == PickOutcome.None) return;
        // The end of the round is tested first, so the pick that finishes it shows the round-over
        // text even when it won.
        _message = !_round.InProgress ? "Round over - press Deal" : outcome switch
        {
            PickOutcome.Win => "Higher - a point",
            PickOutcome.Tie => "Same rank - no point",
            _ => "Lower - no point",
        };
        Show();
    }

    private void Show()
    {
        ShowCard(_table, _round.TableCard);
        for (int i = 0; i < _hand.Length; i++)
        {
            ShowCard(_hand[i], _round.Hand[i]);
        }

        // Score and deck appear only once there is a table card; before that the message stands
        // alone.
        _status!.Text = _round.TableCard == null ? _message : _message + "   Score " + _round.Score + "   Deck " + _round.CardsLeft;
    }

    /// <summary>
    /// A null card is drawn as an empty slot: back colour and no text. It also fails the IsRed
    /// pattern, so the text colour falls to ink.
    /// </summary>
    private static void ShowCard((Image Face, TextLabel Text) slot, Card? card)
    {
        slot.Face.Color = card == null ? s_cardBack : s_cardFace;
        slot.Text.Text = card?.ToString() ?? string.Empty;
        slot.Text.Color = card is { IsRed: true } ? s_red : s_ink;
    }

    private static (Image Face, TextLabel Text) Card(Transform parent, string name, float x, float y, float width, float height)
    {
        SceneObject face = Panel(parent, name, x, y, width, height, s_cardBack);
        TextLabel text = Label(face.Transform, "Face", 0f, 0f, 1f, 1f, string.Empty, 40, s_ink);
        return (face.GetComponent<Image>()!, text);
    }

    private static SceneObject Panel(Transform parent, string name, float x, float y, float width, float height, Color color)
    {
        SceneObject o = Place(parent, name, x, y, width, height);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    private static TextLabel Label(Transform parent, string name, float x, float y, float width, float height, string text, int size, Color color)
    {
        TextLabel label = Place(parent, name, x, y, width, height).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    // Places a child by fractions of its parent, measured from the top left like the screen.
    private static SceneObject Place(Transform parent, string name, float x, float y, float width, float height)
    {
        SceneObject o = SceneObject.CreateUI(name);
        o.Transform.SetParent(parent);
        RectTransform rect = o.RectTransform!;
        // Anchors count y from the bottom, so y is flipped. The Deal panel, with y 0.3 and height
        // 0.1, gets anchors from 0.6 to 0.7.
        rect.AnchorMin = new Vector2(x, 1f - y - height);
        rect.AnchorMax = new Vector2(x + width, 1f - y);
        // Zero offsets pin the edges to the anchors, so the child scales with its parent.
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return o;
    }
}
