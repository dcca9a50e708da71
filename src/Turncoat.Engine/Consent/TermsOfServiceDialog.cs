using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Consent;

/// <summary>
/// Shows the terms of service and the privacy policy as two links, with one button to accept them.
/// Accepting records it (<see cref="ConsentManager.TermsAccepted"/>), closes the dialog and runs the
/// closed callback once. A dialog taken away by its scene ending was not accepted: no callback.
/// </summary>
public sealed class TermsOfServiceDialog : ModalDialog
{
    private Action? _onClosed;

    public TermsOfServiceDialog(GameEngine engine, PolicyLink termsOfService, PolicyLink privacyPolicy) : base(engine)
    {
        TermsOfService = termsOfService ?? throw new ArgumentNullException(nameof(termsOfService));
        PrivacyPolicy = privacyPolicy ?? throw new ArgumentNullException(nameof(privacyPolicy));
        Title = "Terms of Service";
    }

    /// <summary>With the links' usual captions.</summary>
    public TermsOfServiceDialog(GameEngine engine, string termsOfServiceUrl, string privacyPolicyUrl)
        : this(engine, new PolicyLink("Terms of Service", termsOfServiceUrl), new PolicyLink("Privacy Policy", privacyPolicyUrl)) { }

    public PolicyLink TermsOfService { get; }
    public PolicyLink PrivacyPolicy { get; }

    public string Message { get; set; } = "Before you play, please read our Terms of Service and Privacy Policy. By pressing Accept you agree to them.";

    public string AcceptCaption { get; set; } = "Accept";

    /// <summary>Shows the dialog; <paramref name="onClosed"/> runs once, when the player accepts.</summary>
    public void Show(Action? onClosed)
    {
        if (IsOpen) return;
        _onClosed = onClosed;
        Show();
    }

    public void Accept() => Finish();

    private protected override float BuildBody(SceneObject card, float top)
    {
        float y = top;
        if (!string.IsNullOrWhiteSpace(Message))
        {
            Paragraph(card, "Message", Message, Padding, y, CardWidth - 2 * Padding, 30f, BodyColor, out float h);
            y += h + 32f;
        }
        y += LinkRow(card, [TermsOfService, PrivacyPolicy], y) + 40f;
        AcceptButton = Button(card, "Accept", AcceptCaption, (CardWidth - 360f) * 0.5f, y, 360f, 84f, primary: true);
        AcceptButton.OnClick.Add(Accept);
        return y + 84f;
    }

    protected override void OnAccepted() => Manager.TermsAccepted = true;

    protected override void OnClosed()
    {
        var callback = _onClosed;
        _onClosed = null;
        callback?.Invoke();
    }
}
