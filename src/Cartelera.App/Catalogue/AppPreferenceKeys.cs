namespace Cartelera.App.Catalogue;

/// <summary>The preference keys the app writes under fixed names, besides the per-title ones.</summary>
public static class AppPreferenceKeys
{
    public const string Returned = "returned";
    public const string ScrollValue = "ScrollValue";
    public const string RateQualified = "qualified";
    public const string RateCount = "count";
}
