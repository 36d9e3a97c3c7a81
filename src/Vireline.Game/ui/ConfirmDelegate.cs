namespace Vireline.UI;

/// <summary>What a confirmation runs when the player confirms.</summary>
public delegate void ConfirmDelegate();
