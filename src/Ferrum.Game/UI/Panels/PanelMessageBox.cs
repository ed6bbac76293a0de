using Ferrum.Data.Catalogue;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Panels;

/// <summary>
/// A question or a message over everything: title, message and up to three buttons (positive,
/// negative, cancel), each shown only when asked for. The buttons report to the flow through
/// their bindings in the screen's layout. <see cref="Instance"/> is the message box made last.
/// </summary>
public sealed class PanelMessageBox : PanelBase
{
    private Button? _positiveBtn;
    private Button? _negativeBtn;
    private Button? _cancelBtn;
    private Text? _titleLabel;
    private Text? _messageLabel;

    public static PanelMessageBox? Instance => World.HasCurrent ? World.Current.Service<PanelRegistry>().MessageBox : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        World.Service<PanelRegistry>().MessageBox = this;
        _positiveBtn = this.FindComponentWithTag<Button>(R.Tags.UIBtnPositive);
        _negativeBtn = this.FindComponentWithTag<Button>(R.Tags.UIBtnNegative);
        _cancelBtn = this.FindComponentWithTag<Button>(R.Tags.UIBtnCancel);
        _titleLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTitle);
        _messageLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelMessage);
    }

    /// <summary>Sets the texts, shows the buttons asked for and hides the others, then shows the box alone.</summary>
    public void Show(string title, string message, bool positiveButton, bool negativeButton, bool cancelButton, bool localize)
    {
        var terms = Localization.Current;
        if (_titleLabel is not null) _titleLabel.Content = localize ? terms.GetTerm(title) : title;
        if (_messageLabel is not null) _messageLabel.Content = localize ? terms.GetTerm(message) : message;
        _positiveBtn?.SceneObject.SetActive(positiveButton);
        _negativeBtn?.SceneObject.SetActive(negativeButton);
        _cancelBtn?.SceneObject.SetActive(cancelButton);
        base.Show(true);
    }

    /// <summary>
    /// The texts of the three buttons as terms (null or empty keeps the layout's own). The flow
    /// sets them before a question whose answers are not yes and no ("Retry", "Play offline").
    /// </summary>
    public void SetButtonTerms(string? positive, string? negative, string? cancel)
    {
        SetCaption(_positiveBtn, positive);
        SetCaption(_negativeBtn, negative);
        SetCaption(_cancelBtn, cancel);
    }

    private static void SetCaption(Button? button, string? term)
    {
        if (button is null || string.IsNullOrEmpty(term)) return;
        var label = button.SceneObject.GetComponentInChildren<LocalizedText>();
        if (label is not null) label.Term = term;
    }
}
