/*
 * Searches the embedded JSON texts for sentences with a plural subject and checks that both of
 * their verbs are plural.
 */
using System.Text.RegularExpressions;

namespace Cartelera.CatalogueServer.Tests.Fixed;

/// <summary>The invented sample catalogue reads as correct Spanish where its generator builds sentences.</summary>
public class SampleCatalogueTextTests
{
    [Theory]
    [InlineData("Cartelera.CatalogueServer.Data.sample-catalogue.json")]
    [InlineData("Cartelera.CatalogueServer.Data.anime.json")]
    public void PluralSubjects_TakePluralVerbs(string resource)
    {
        using var stream = typeof(CatalogueServerHost).Assembly.GetManifestResourceStream(resource)!;
        var text = new StreamReader(stream).ReadToEnd();

        // Group 2 is the verb after the subject; group 3 holds up to two words after the comma.
        var plural = Regex.Matches(text, "Cuando (dos hermanas|tres amigos de la infancia) (\\w+) [^,]*, (\\w+ ?\\w*)");
        Assert.NotEmpty(plural);
        Assert.All(plural, m =>
        {
            Assert.Equal("encuentran", m.Groups[2].Value);
            // A leading "se" is skipped to reach the verb: "se mudan" gives "mudan", and "deciden
            // volver" gives "deciden".
            var verb = m.Groups[3].Value.Split(' ')[0] == "se" ? m.Groups[3].Value.Split(' ')[1] : m.Groups[3].Value.Split(' ')[0];
            Assert.EndsWith("n", verb);
        });
        // Also catches a singular verb in a sentence without the comma that the pattern above
        // needs.
        Assert.DoesNotMatch("Cuando (dos hermanas|tres amigos de la infancia) encuentra ", text);
    }
}
