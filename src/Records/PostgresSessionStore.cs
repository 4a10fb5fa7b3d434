using System.Data.Common;
using Npgsql;

namespace FireDrill.Records;

/// <summary>The session store in a PostgreSQL database, for several stations and trainers sharing one.</summary>
public sealed class PostgresSessionStore : SessionStore
{
    private readonly NpgsqlDataSource _source;
    private readonly string _description;

    /// <summary>Takes a <c>postgresql://user:password@host:port/database</c> address (password optional, given separately where it comes from a settings file).</summary>
    public PostgresSessionStore(string url, string? password = null)
    {
        var builder = ToConnectionString(url);
        if (password is not null)
        {
            builder.Password = password;
        }
        builder.Timeout = 10;
        builder.CommandTimeout = 30;
        _description = $"postgresql://{(builder.Username is { } u ? u + "@" : "")}{builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Description => _description;

    /// <summary>Reads a PostgreSQL address into connection settings.</summary>
    /// <exception cref="StoreException">It is not one.</exception>
    public static NpgsqlConnectionStringBuilder ToConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgresql" or "postgres") || uri.Host.Length == 0)
        {
            throw new StoreException("a PostgreSQL store is given as postgresql://USER@HOST:PORT/DATABASE");
        }
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = uri.AbsolutePath.Trim('/') is { Length: > 0 } db ? Uri.UnescapeDataString(db) : "firedrill",
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        return builder;
    }

    /// <summary>The connection settings of an address, or null when it is not a PostgreSQL address.</summary>
    public static NpgsqlConnectionStringBuilder? ToConnectionStringOrNull(string url)
    {
        try
        {
            return ToConnectionString(url);
        }
        catch (StoreException)
        {
            return null;
        }
    }

    protected override DbConnection Connect() => _source.OpenConnection();

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
