using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// One writer at a time on the SQLite file, in the order the writes came. SQLite takes one writer anyway; when
/// several race for its lock, the losers sleep out the busy timeout in steps and a burst of writes grows a tail of
/// seconds while the disk and the cores sit idle. Here a write waits for the one before it instead, and readers go
/// on beside it (the file is in WAL mode).
/// </summary>
/// <remarks>
/// A write is a transaction, from its start to its commit or rollback, or a single statement that changes rows
/// outside one. A connection that closes while it still holds the gate (a transaction disposed unfinished) gives
/// it back then.
/// </remarks>
internal sealed class SqliteWriteGate : IDbCommandInterceptor, IDbTransactionInterceptor, IDbConnectionInterceptor
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly object _holders = new();
    private DbConnection? _holder;

    // A write that waits longer than this goes ahead anyway, and SQLite's own busy timeout takes over.
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);

    // The pool hands the same native connections out again and again; each is set up once.
    private readonly ConditionalWeakTable<object, object> _prepared = new();

    // The file keeps its write-ahead journal once set; each connection syncs at checkpoints rather than at every
    // commit, which loses nothing a crash of the process could, only what a power cut might.
    private const string Pragmas = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";

    public async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        if (!FirstOpen(connection)) return;
        await using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        if (!FirstOpen(connection)) return;
        using var command = connection.CreateCommand();
        command.CommandText = Pragmas;
        command.ExecuteNonQuery();
    }

    private bool FirstOpen(DbConnection connection)
    {
        // EF Core looks for the file through a read-only connection first, which may not switch its journal:
        // a file still in the old journal mode (an older server's, a restored backup) would then never open.
        if (connection is SqliteConnection { ConnectionString: var settings } && new SqliteConnectionStringBuilder(settings).Mode == SqliteOpenMode.ReadOnly) return false;
        if ((connection as SqliteConnection)?.Handle is not { } handle) return true;
        lock (_prepared) return _prepared.TryAdd(handle, handle);
    }

    public async ValueTask<InterceptionResult> ConnectionClosingAsync(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Release(connection);
        return await ValueTask.FromResult(result);
    }

    public InterceptionResult ConnectionClosing(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Release(connection);
        return result;
    }

    public async ValueTask<InterceptionResult<DbTransaction>> TransactionStartingAsync(
        DbConnection connection, TransactionStartingEventData eventData, InterceptionResult<DbTransaction> result, CancellationToken cancellationToken = default)
    {
        await AcquireAsync(connection, cancellationToken);
        return result;
    }

    public InterceptionResult<DbTransaction> TransactionStarting(DbConnection connection, TransactionStartingEventData eventData, InterceptionResult<DbTransaction> result)
    {
        Acquire(connection);
        return result;
    }

    public Task TransactionCommittedAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default) => Released(transaction);

    public void TransactionCommitted(DbTransaction transaction, TransactionEndEventData eventData) => Release(transaction.Connection);

    public Task TransactionRolledBackAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default) => Released(transaction);

    public void TransactionRolledBack(DbTransaction transaction, TransactionEndEventData eventData) => Release(transaction.Connection);

    public Task TransactionFailedAsync(DbTransaction transaction, TransactionErrorEventData eventData, CancellationToken cancellationToken = default) => Released(transaction);

    public void TransactionFailed(DbTransaction transaction, TransactionErrorEventData eventData) => Release(transaction.Connection);

    // A statement that changes rows outside a transaction: EF's one-row inserts and updates, and bulk updates.
    public async ValueTask<InterceptionResult<DbDataReader>> ReaderExecutingAsync(
        DbCommand command, CommandEventData eventData, InterceptionResult<DbDataReader> result, CancellationToken cancellationToken = default)
    {
        if (IsLoneWrite(command)) await AcquireAsync(command.Connection!, cancellationToken);
        return result;
    }

    public InterceptionResult<DbDataReader> ReaderExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<DbDataReader> result)
    {
        if (IsLoneWrite(command)) Acquire(command.Connection!);
        return result;
    }

    public async ValueTask<InterceptionResult<int>> NonQueryExecutingAsync(
        DbCommand command, CommandEventData eventData, InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        if (IsLoneWrite(command)) await AcquireAsync(command.Connection!, cancellationToken);
        return result;
    }

    public InterceptionResult<int> NonQueryExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<int> result)
    {
        if (IsLoneWrite(command)) Acquire(command.Connection!);
        return result;
    }

    // A statement with rows to hand back (an insert or update that returns what it wrote) keeps SQLite's write lock
    // until its reader is done with, so the gate is given back then.
    public InterceptionResult DataReaderDisposing(DbCommand command, DataReaderDisposingEventData eventData, InterceptionResult result)
    {
        if (command.Transaction is null) Release(command.Connection!);
        return result;
    }

    public ValueTask<InterceptionResult> DataReaderDisposingAsync(DbCommand command, DataReaderDisposingEventData eventData, InterceptionResult result)
    {
        if (command.Transaction is null) Release(command.Connection!);
        return ValueTask.FromResult(result);
    }

    public ValueTask<int> NonQueryExecutedAsync(DbCommand command, CommandExecutedEventData eventData, int result, CancellationToken cancellationToken = default)
    {
        if (command.Transaction is null) Release(command.Connection!);
        return ValueTask.FromResult(result);
    }

    public int NonQueryExecuted(DbCommand command, CommandExecutedEventData eventData, int result)
    {
        if (command.Transaction is null) Release(command.Connection!);
        return result;
    }

    public Task CommandFailedAsync(DbCommand command, CommandErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        if (command.Transaction is null) Release(command.Connection!);
        return Task.CompletedTask;
    }

    public void CommandFailed(DbCommand command, CommandErrorEventData eventData)
    {
        if (command.Transaction is null) Release(command.Connection!);
    }

    private static bool IsLoneWrite(DbCommand command)
    {
        if (command.Transaction is not null || command.Connection is null) return false;
        var text = command.CommandText.AsSpan().TrimStart();
        return text.StartsWith("INSERT", StringComparison.OrdinalIgnoreCase) || text.StartsWith("UPDATE", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("DELETE", StringComparison.OrdinalIgnoreCase) || text.StartsWith("REPLACE", StringComparison.OrdinalIgnoreCase);
    }

    private async Task AcquireAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        if (Holds(connection)) return;
        if (!await _gate.WaitAsync(LongestWait, cancellationToken)) return;
        lock (_holders) _holder = connection;
    }

    private void Acquire(DbConnection connection)
    {
        if (Holds(connection)) return;
        if (!_gate.Wait(LongestWait)) return;
        lock (_holders) _holder = connection;
    }

    private bool Holds(DbConnection connection)
    {
        lock (_holders) return ReferenceEquals(_holder, connection);
    }

    private Task Released(DbTransaction transaction)
    {
        Release(transaction.Connection);
        return Task.CompletedTask;
    }

    private void Release(DbConnection? connection)
    {
        lock (_holders)
        {
            if (connection is null || !ReferenceEquals(_holder, connection)) return;
            _holder = null;
        }
        _gate.Release();
    }
}
