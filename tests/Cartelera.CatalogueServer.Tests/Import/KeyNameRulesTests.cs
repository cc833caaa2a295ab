/*
 * Checks which characters and prefixes a key name may have, by passing sample names to
 * KeyNameRules.Problem. A null answer means the name is accepted; otherwise the answer is a
 * message that the tests match by its opening or a fragment of it.
 */
using Cartelera.CatalogueServer.Import;

namespace Cartelera.CatalogueServer.Tests.Import;

public sealed class KeyNameRulesTests
{
    [Theory]
    [InlineData("NochesDeCádiz")]
    [InlineData("ElÚltimoSalvaje")]
    [InlineData("PingüinoÑandú")]
    [InlineData("ÁÉÍÓÚÜÑáéíóúüñ")]
    [InlineData("Plain-ASCII_1.0")]
    public void SpanishLettersAndAscii_AreAccepted(string key) => Assert.Null(KeyNameRules.Problem(key));

    /// <summary>
    /// An e followed by the combining accent U+0301 is refused although the single character é
    /// passes, so accented letters must arrive precomposed. For two bad characters, as in "日本", the
    /// message names the first.
    /// </summary>
    [Theory]
    [InlineData("Çedilla", "Ç")]
    [InlineData("Cafe\u0301", "\u0301")]
    [InlineData("Ãmbar", "Ã")]
    [InlineData("Straße", "ß")]
    [InlineData("Precio€", "€")]
    [InlineData("Sin\u00A0espacio", "\u00A0")]
    [InlineData("Ancho\u200B", "\u200B")]
    [InlineData("日本", "日")]
    public void OtherCharactersOutsideAscii_AreRefused(string key, string character) =>
        Assert.StartsWith($"the key name holds \"{character}\", a character outside ASCII", KeyNameRules.Problem(key), StringComparison.Ordinal);

    [Theory]
    [InlineData("Cádiz?x=1", "?")]
    [InlineData("Año/Dos", "/")]
    [InlineData("Ñu%20", "%")]
    [InlineData("Niño Bueno", "space")]
    public void CharactersUnsafeInALinkOrAFileName_AreStillRefusedBesideSpanishLetters(string key, string what) =>
        Assert.Contains(what, KeyNameRules.Problem(key), StringComparison.Ordinal);

    /// <summary>
    /// The prefix is matched without regard to case and its hyphen counts: "CAPITULO-x" fails,
    /// while plain "capitulo" passes.
    /// </summary>
    [Theory]
    [InlineData("capitulo-Abc-1-2.mp4")]
    [InlineData("capitulo-")]
    [InlineData("Capitulo-Abc")]
    [InlineData("CAPITULO-x")]
    public void AKeyNameOfASavedChaptersForm_IsRefused(string key) =>
        Assert.Contains("begins with \"capitulo-\"", KeyNameRules.Problem(key), StringComparison.Ordinal);

    [Theory]
    [InlineData("capitulo")]
    [InlineData("ElCapitulo-1")]
    public void ANameThatOnlyHoldsTheWord_IsAccepted(string key) => Assert.Null(KeyNameRules.Problem(key));
}
