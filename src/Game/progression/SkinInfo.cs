namespace Corvane.Quorbit;

/// <summary>A skin record. Placeholder: its fields land with the skin rules.</summary>
public class SkinInfo
{
}
