namespace Turncoat.Engine.Consent;

/// <summary>The player's answer for one consent section. The numbers are what the preference store keeps.</summary>
public enum ConsentState
{
    /// <summary>The player has never answered (a fresh install, or the dialog was never saved).</summary>
    NotGiven = 0,
    No = 1,
    Yes = 2,
}

/// <summary>How the consent rules are decided to apply to the player.</summary>
public enum ConsentApplicability
{
    /// <summary>By the player's region: the rules apply in the EEA, the United Kingdom and Switzerland.</summary>
    Auto,
    /// <summary>The rules always apply.</summary>
    Always,
    /// <summary>The rules never apply.</summary>
    Never,
}

/// <summary>One question of the consent dialog, answered with a toggle.</summary>
/// <param name="Id">The section's identifier: the key its answer is kept under.</param>
/// <param name="Title">The heading of its row.</param>
/// <param name="Description">What saying yes means, shown under the heading.</param>
/// <param name="InitialConsent">Where the toggle starts when the player has not answered yet.</param>
public sealed record ConsentSection(string Id, string Title, string Description, bool InitialConsent);

/// <summary>A page the dialogs link to: the button's caption and the web address it opens.</summary>
public sealed record PolicyLink(string Title, string Url);
