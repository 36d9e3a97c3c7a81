namespace Vireline.Extras;

/// <summary>A packer's refusal of a picture, with the message the player sees.</summary>
public sealed class ImportRefusedException(string message) : Exception(message);
