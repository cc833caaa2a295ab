using System.Reflection;
using Cartelera.App.Catalogue;
using Cartelera.CatalogueServer.Import;
using CsCheck;

namespace Cartelera.Desktop.Tests.Catalogue;

/// <summary>
/// The server's import refuses at least what the app refuses: the answer bounds and the key names. The server keeps
/// no reference to the app, so the two sides' figures and rules are compared here, where both are known.
/// </summary>
public class ImportAgreesWithTheAppTests
{
    [Fact]
    public void EveryAnswerBound_IsTheSameOnBothSides()
    {
        static Dictionary<string, long> Bounds(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(long))
            .ToDictionary(f => f.Name, f => (long)f.GetRawConstantValue()!);

        var app = Bounds(typeof(ResponseBounds));
        var server = Bounds(typeof(ImportBounds));

        Assert.NotEmpty(app);
        foreach (var (name, bound) in app)
        {
            Assert.True(server.TryGetValue(name, out var theirs), $"the import has no bound for {name}");
            Assert.True(bound == theirs, $"{name}: the app reads {bound} bytes, the import lets {theirs} through");
        }
    }

    [Fact]
    public void EveryOwnNameOfTheApp_IsRefusedByTheImport()
    {
        var own = (IEnumerable<string>)typeof(CatalogueLinks).GetField("OwnPreferenceKeys", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        var names = own.Concat(new[] { "listaPelis", "LISTASERIES", Movie.FavoriteKeyPrefix + "X", Serie.FavoriteKeyPrefix + "Y", "a..b", "..", "a/b" }).ToList();

        Assert.All(names, n => Assert.False(CatalogueLinks.IsUsableKeyName(n), n));
        Assert.All(names, n => Assert.True(KeyNameRules.Problem(n) is not null, $"the import takes \"{n}\", which the app refuses"));
    }

    [Fact]
    public void AnyKeyNameTheAppRefuses_TheImportRefusesToo()
    {
        // Names built from the characters and pieces that matter to either side.
        var piece = Gen.OneOf("a", "Z", "1", ".", "..", "/", "\\", "&", "#", "?", "%", "+", "|", " ", "\t", "\n", "ñ", "é", "ü", "\u0301", "€", "peliUno", "count", "Favorite", "Movie", "Serie", "listaPelis");
        piece.Array[0, 6].Select(string.Concat).Sample(name =>
        {
            if (!CatalogueLinks.IsUsableKeyName(name))
            {
                Assert.True(KeyNameRules.Problem(name) is not null, $"the import takes \"{name}\", which the app refuses");
            }
        }, iter: 20_000);
    }
}
