/*
 * Checks each provider's compiled EF Core model and its migrations against the model that the code
 * describes now. The tests take a provider name, get a context from that provider's design-time
 * factory and compare three things: the generated source with the files in the source tree, the
 * model with the migrations' snapshot, and the type of the model in use with the compiled one.
 * Generation needs EF's design-time services, which are built by hand here, and the source folder,
 * which is found by walking up from the test output.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Scaffolding;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.tests;

/// <summary>
/// The server runs on the compiled models in Data/CompiledModels and trusts, without checking at each start, that
/// the model matches its migrations. These tests are where both are checked, for each provider, without a database.
/// </summary>
public sealed partial class DatabaseModelTests
{
    /// <summary>
    /// These names pick the factory in DesignTimeContext, name the folder under CompiledModels and,
    /// in lower case, end the namespace of the compiled model, so a name must fit all three.
    /// </summary>
    public static TheoryData<string> Providers => new() { "Sqlite", "Postgres" };

    [Theory]
    [MemberData(nameof(Providers))]
    public void TheCompiledModelIsWhatTheModelGeneratesToday(string provider)
    {
        using var db = DesignTimeContext(provider);
        var folder = Path.Combine(ServerSourceFolder(), "Data", "CompiledModels", provider);
        var options = new CompiledModelCodeGenerationOptions
        {
            ContextType = db.GetType(),
            ModelNamespace = "com.quorvane.server.data.compiledmodels." + provider.ToLowerInvariant(),
            Language = "C#",
            UseNullableReferenceTypes = true,
        };
        // Generates in memory from the design-time model, because the runtime model lacks details
        // that only design-time work needs. The result maps file name to source text, and nothing
        // is written to disk.
        var generated = DesignTimeServices(db).GetRequiredService<ICompiledModelCodeGeneratorSelector>().Select(options)
            .GenerateModel(db.GetService<IDesignTimeModel>().Model, options)
            .ToDictionary(f => f.Path, f => f.Code);

        // Collects file names instead of stopping at the first difference, so that one failure
        // lists each file that is missing, changed or left over.
        var stale = new List<string>();
        foreach (var (name, code) in generated)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path) || WithoutModelId(File.ReadAllText(path)) != WithoutModelId(code)) stale.Add(name);
        }
        // The loop above starts from the generated names, so it can't see a file on disk that the
        // generator no longer produces. Such leftovers are added here.
        stale.AddRange(Directory.GetFiles(folder, "*.cs").Select(Path.GetFileName).Where(n => !generated.ContainsKey(n!))!);
        Assert.True(stale.Count == 0,
            $"The compiled {provider} model is out of date ({string.Join(", ", stale)}): regenerate it as docs/server.md says.");
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void TheModelHasNoChangesThatItsMigrationsLack(string provider)
    {
        using var db = DesignTimeContext(provider);
        // Compares the model with the snapshot kept beside the migrations, so no connection is
        // opened.
        Assert.False(db.Database.HasPendingModelChanges(),
            $"The model differs from the last {provider} migration: add a migration to both sets (docs/server.md).");
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void TheServerUsesTheCompiledModel(string provider)
    {
        using var db = DesignTimeContext(provider);
        // For Sqlite this looks in the namespace ending in "sqlite" for the context's class name
        // followed by "Model". A type that was renamed or not generated throws here, before the
        // assertion.
        var compiled = typeof(GourmelleDb).Assembly.GetType(
            $"com.quorvane.server.data.compiledmodels.{provider.ToLowerInvariant()}.{db.GetType().Name}Model", throwOnError: true)!;
        // Without a compiled model in its options, EF would build one by convention at first use,
        // and that instance would not be of the generated type.
        Assert.IsAssignableFrom(compiled, db.Model);
    }

    /// <summary>Each generation gives the model a new id; it names the model instance, not what is in it.</summary>
    static string WithoutModelId(string code) => ModelId().Replace(code, "modelId: new Guid()");

    /// <summary>
    /// Matches only the id argument, in lower-case hex, so any other difference between the two
    /// texts still counts as stale.
    /// </summary>
    [GeneratedRegex(@"modelId: new Guid\(""[0-9a-f-]+""\)")]
    private static partial Regex ModelId();

    static DbContext DesignTimeContext(string provider) => provider switch
    {
        "Sqlite" => new SqliteDesignTimeFactory().CreateDbContext([]),
        _ => new PostgresDesignTimeFactory().CreateDbContext([]),
    };

    /// <summary>What `dotnet ef dbcontext optimize` generates with: EF's design-time services and the provider's own.</summary>
    static IServiceProvider DesignTimeServices(DbContext db)
    {
        var services = new ServiceCollection().AddEntityFrameworkDesignTimeServices();
        // The provider's name is also the name of its assembly, which carries an attribute naming
        // the class that registers its design-time services. Going through it keeps this helper
        // the same for both providers.
        var providerAssembly = Assembly.Load(new AssemblyName(db.GetService<IDatabaseProvider>().Name));
        var providerServices = providerAssembly.GetCustomAttribute<DesignTimeProviderServicesAttribute>()!;
        ((IDesignTimeServices)Activator.CreateInstance(providerAssembly.GetType(providerServices.TypeName, throwOnError: true)!)!)
            .ConfigureDesignTimeServices(services);
        services.AddDbContextDesignTimeServices(db);
        return services.BuildServiceProvider();
    }

    /// <summary>
    /// Tests run from a build output folder, so this climbs parent by parent until it meets the
    /// solution file. It throws at the root of the drive, so a wrong location can't pass for an
    /// empty folder.
    /// </summary>
    static string ServerSourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gourmelle.sln"))) return Path.Combine(d.FullName, "src", "Gourmelle.Server");
        throw new DirectoryNotFoundException("Gourmelle.sln not found above the test folder");
    }
}
