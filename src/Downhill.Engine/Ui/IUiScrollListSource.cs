namespace Downhill.Engine.Ui;

/// <summary>What a <see cref="UiScrollList"/> shows: which row template each row uses and how a row is filled.</summary>
public interface IUiScrollListSource
{
    /// <summary>The name of the row template (as added to the list) for this row; keep the names as constants.</summary>
    string GetRowTemplate(int index);

    /// <summary>Fills a shown row; called when the row comes into view and on <see cref="UiScrollList.RefreshShownRows"/>.</summary>
    void FillRow(int index, GameObject row);
}
