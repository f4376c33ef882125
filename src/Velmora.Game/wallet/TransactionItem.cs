/*
 * Builds the node trees for single rows of two wallet lists, transactions and withdrawal requests.
 * Each Create lays out a translucent panel, adds text nodes at fixed places and passes those whose
 * text varies to a private constructor, so a row can only be had complete. The caller then writes
 * the texts and places Root in a list. Positions are centres within the row, measured from its top
 * left corner.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>One row of a transaction list: what it was, its amount and state, its reference, description and date.</summary>
public sealed class TransactionItem
{
    public const float Width = 468;
    public const float Height = 112;

    /// <summary>
    /// Six parameters share the type TextNode, so the compiler does not notice two of them swapped;
    /// their order also differs from the order in which Create builds the nodes.
    /// </summary>
    private TransactionItem(ImageNode root, TextNode title, TextNode status, TextNode trxId, TextNode date, TextNode amount, TextNode description)
    {
        Root = root;
        this.title = title;
        this.status = status;
        this.trxId = trxId;
        this.date = date;
        this.amount = amount;
        this.description = description;
    }

    public ImageNode Root { get; }
    public readonly TextNode title;
    public readonly TextNode status;
    public readonly TextNode trxId;
    public readonly TextNode date;
    public readonly TextNode amount;
    public readonly TextNode description;

    /// <summary>A fresh row from the template, not yet placed in a list.</summary>
    public static TransactionItem Create(string name)
    {
        var row = new ImageNode(name, "panel") { Color = new Color(255, 255, 255, 30), Size = new Vector2(Width, Height) };
        // Centre 156 and width 276 put the left edge at 156 - 138 = 18, the row's margin.
        var title = Text(row, "title", "", 156, 24, 276, 28, 20, Color.White, bold: true, align: TextAlign.Left);
        // The right edge is 362 + 88 = 450, which leaves the same margin of 18 in a row 468 wide.
        var amount = Text(row, "amount", "", 362, 24, 176, 28, 21, Color.White, bold: true, align: TextAlign.Right);
        var trxId = Text(row, "trxId", "", 156, 52, 276, 22, 14, LightInk, align: TextAlign.Left);
        var status = Text(row, "status", "", 362, 52, 176, 22, 15, Color.White, bold: true, align: TextAlign.Right);
        // The lower two lines use the full width between the margins, 468 - 36 = 432, so they
        // follow Width if it changes.
        var description = Text(row, "description", "", Width / 2, 76, Width - 36, 22, 15, Color.White, align: TextAlign.Left);
        var date = Text(row, "date", "", Width / 2, 98, Width - 36, 20, 13, LightInk, align: TextAlign.Left);
        return new TransactionItem(row, title, status, trxId, date, amount, description);
    }
}

/// <summary>One row of the withdrawal requests: the amount asked for, its state and when it was asked.</summary>
public sealed class ItemDetails
{
    public const float Width = 468;
    /// <summary>With the list's spacing the rows stand 100 units apart.</summary>
    public const float Height = 92;

    private ItemDetails(ImageNode root, TextNode text, TextNode text2, TextNode text3)
    {
        Root = root;
        this.text = text;
        this.text2 = text2;
        this.text3 = text3;
    }

    public ImageNode Root { get; }
    /// <summary>The amount.</summary>
    public readonly TextNode text;
    /// <summary>The state.</summary>
    public readonly TextNode text2;
    /// <summary>The date.</summary>
    public readonly TextNode text3;

    public static ItemDetails Create(string name)
    {
        var row = new ImageNode(name, "panel") { Color = new Color(255, 255, 255, 30), Size = new Vector2(Width, Height) };
        // A caption and its value share centre and width, which lines up their left edges: 18 for
        // the amount, 155 for the state and 292 for the date. Captions never change, so no field
        // keeps them.
        Text(row, "AmountLabel", "AMOUNT", 78, 26, 120, 16, 12, LightInk, bold: true, align: TextAlign.Left);
        var amount = Text(row, "text", "", 78, 54, 120, 30, 22, Color.White, bold: true, align: TextAlign.Left);
        Text(row, "StateLabel", "STATE", 220, 26, 130, 16, 12, LightInk, bold: true, align: TextAlign.Left);
        var state = Text(row, "text2", "", 220, 54, 130, 30, 19, Color.White, bold: true, align: TextAlign.Left);
        Text(row, "DateLabel", "REQUESTED", 372, 26, 160, 16, 12, LightInk, bold: true, align: TextAlign.Left);
        var date = Text(row, "text3", "", 372, 54, 160, 30, 15, Color.White, align: TextAlign.Left);
        return new ItemDetails(row, amount, state, date);
    }
}
