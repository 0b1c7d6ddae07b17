namespace com.quorvane.server.tests.support;

/// <summary>Which database a test class runs against.</summary>
public enum DbKind
{
    Sqlite,
    Postgres,
}
