namespace Quorvale.Privacy;

/// <summary>Whether a consent dialog applies to the user, with the values the consent source reports.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
