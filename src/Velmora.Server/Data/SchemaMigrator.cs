using System.Data.Common;
using Dapper;

namespace Velmora.Server.Data;

/// <summary>Creates the tables of a fresh database and brings an older one up to date, one numbered step at a time.</summary>
public static class SchemaMigrator
{
    private const string SerialToken = "{serial}";

    // Each step runs once, in its own transaction. Append new steps; never edit one that has shipped.
    private static readonly string[][] Steps =
    [
        [
            "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                custom_id TEXT UNIQUE,
                username TEXT,
                username_key TEXT UNIQUE,
                password_hash TEXT,
                email TEXT,
                email_key TEXT UNIQUE,
                recovery_key TEXT,
                display_name TEXT,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ix_accounts_recovery ON accounts (recovery_key)",
            "CREATE TABLE session_tickets (ticket_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE TABLE realtime_tokens (token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
            """
            CREATE TABLE user_data (
                account_id TEXT NOT NULL,
                data_key TEXT NOT NULL,
                value TEXT NOT NULL,
                permission TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, data_key))
            """,
            $"CREATE TABLE friends (id {SerialToken}, account_id TEXT NOT NULL, friend_id TEXT NOT NULL, added_at BIGINT NOT NULL, UNIQUE (account_id, friend_id))",
            $"CREATE TABLE recovery_requests (id {SerialToken}, email TEXT NOT NULL, account_id TEXT, requested_at BIGINT NOT NULL)",
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                phone_number TEXT NOT NULL DEFAULT '',
                email TEXT NOT NULL DEFAULT '',
                password_hash TEXT,
                player_name TEXT NOT NULL DEFAULT '',
                logged_type TEXT NOT NULL DEFAULT '',
                facebook_id TEXT NOT NULL DEFAULT '',
                invite_code TEXT NOT NULL DEFAULT '',
                referral_code TEXT NOT NULL DEFAULT '',
                whatsapp_num TEXT NOT NULL DEFAULT '',
                otp_code TEXT NOT NULL DEFAULT '',
                user_status TEXT NOT NULL DEFAULT '1',
                verification TEXT NOT NULL,
                avl_coins BIGINT NOT NULL DEFAULT 0,
                games_played BIGINT NOT NULL DEFAULT 0,
                total_earning BIGINT NOT NULL DEFAULT 0,
                two_player_wins BIGINT NOT NULL DEFAULT 0,
                four_player_wins BIGINT NOT NULL DEFAULT 0,
                referral_earnings BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ix_players_referral ON players (referral_code)",
            $"""
            CREATE TABLE transactions (
                id {SerialToken},
                player_id TEXT NOT NULL,
                trx_id TEXT NOT NULL,
                amount BIGINT NOT NULL,
                is_credit INTEGER NOT NULL,
                status INTEGER NOT NULL,
                remaining_balance BIGINT NOT NULL,
                category TEXT NOT NULL,
                description TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ix_transactions_player ON transactions (player_id, id)",
            $"CREATE TABLE match_results (id {SerialToken}, player_id TEXT NOT NULL, amount BIGINT NOT NULL, status INTEGER NOT NULL, reported_at BIGINT NOT NULL, counted INTEGER NOT NULL)",
            "CREATE INDEX ix_match_results_player ON match_results (player_id, reported_at)",
            $"""
            CREATE TABLE payment_requests (
                id {SerialToken},
                player_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                amount BIGINT NOT NULL,
                status INTEGER NOT NULL,
                method TEXT NOT NULL,
                full_name TEXT NOT NULL,
                details TEXT NOT NULL,
                order_id TEXT UNIQUE,
                transaction_id BIGINT,
                created_at BIGINT NOT NULL,
                decided_at BIGINT)
            """,
            "CREATE INDEX ix_payment_requests_player ON payment_requests (player_id, id)",
            $"""
            CREATE TABLE pending_adjustments (
                id {SerialToken},
                player_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                amount BIGINT NOT NULL,
                transaction_id BIGINT,
                created_at BIGINT NOT NULL,
                claimed_at BIGINT)
            """,
            "CREATE INDEX ix_pending_open ON pending_adjustments (player_id, kind, claimed_at)",
        ],
        [
            "ALTER TABLE players ADD COLUMN otp_failures INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE players ADD COLUMN otp_locked_until BIGINT NOT NULL DEFAULT 0",
        ],
        [
            // Two accounts made at the same moment could draw the same referral code; the key makes the later one draw again.
            "DROP INDEX ix_players_referral",
            "CREATE UNIQUE INDEX ux_players_referral ON players (referral_code)",
        ],
        [
            // Keys the server makes for itself at first start (the page-link key); never listed with the settings.
            "CREATE TABLE server_keys (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        ],
        [
            // The balance the server's own records explain; what a player already holds is where it starts.
            "ALTER TABLE players ADD COLUMN ledger_coins BIGINT NOT NULL DEFAULT 0",
            "UPDATE players SET ledger_coins = avl_coins",
            // An operator's retry with the same key is the same credit or debit.
            "ALTER TABLE pending_adjustments ADD COLUMN idempotency_key TEXT",
            "CREATE UNIQUE INDEX ux_pending_idempotency ON pending_adjustments (idempotency_key)",
            // A claim is settled once a balance report shows it applied, or lost when a report shows it never arrived;
            // a lost claim is offered again once, as a new row that names it.
            "ALTER TABLE pending_adjustments ADD COLUMN settled_at BIGINT",
            "ALTER TABLE pending_adjustments ADD COLUMN lost_at BIGINT",
            "ALTER TABLE pending_adjustments ADD COLUMN reoffer_of BIGINT",
            "CREATE INDEX ix_pending_claims ON pending_adjustments (player_id, claimed_at, settled_at, lost_at)",
            // What the servers scan for amounts waiting to be handed out, a tenth of a second apart.
            "CREATE INDEX ix_pending_unclaimed ON pending_adjustments (player_id, id) WHERE claimed_at IS NULL",
            // The balance a withdrawal request reported, so that the same request sent twice is recognised.
            "ALTER TABLE payment_requests ADD COLUMN reported_coins BIGINT",
            $"CREATE TABLE charged_matches (id {SerialToken}, player_id TEXT NOT NULL, stake BIGINT NOT NULL, charged_at BIGINT NOT NULL, prize BIGINT)",
            "CREATE INDEX ix_charged_matches_player ON charged_matches (player_id, charged_at)",
            $"""
            CREATE TABLE ledger_discrepancies (
                id {SerialToken},
                player_id TEXT NOT NULL,
                script TEXT NOT NULL,
                request TEXT NOT NULL,
                reported BIGINT NOT NULL,
                ledger BIGINT NOT NULL,
                times BIGINT NOT NULL,
                first_seen_at BIGINT NOT NULL,
                last_seen_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ix_ledger_discrepancies_player ON ledger_discrepancies (player_id, id)",
            "CREATE TABLE item_purchases (player_id TEXT NOT NULL, item TEXT NOT NULL, price BIGINT NOT NULL, bought_at BIGINT NOT NULL, PRIMARY KEY (player_id, item))",
            $"CREATE TABLE wheel_spins (id {SerialToken}, player_id TEXT NOT NULL, spin TEXT NOT NULL, cost BIGINT NOT NULL, amount BIGINT NOT NULL, spun_at BIGINT NOT NULL)",
            "CREATE INDEX ix_wheel_spins_player ON wheel_spins (player_id, spin, spun_at)",
        ],
        [
            // The server draws each spin's sector when it starts; the reward reported later pays what was drawn, once.
            "ALTER TABLE wheel_spins ADD COLUMN sector INTEGER",
            "ALTER TABLE wheel_spins ADD COLUMN rewarded_at BIGINT",
            "UPDATE wheel_spins SET rewarded_at = spun_at",
            // The operator page's sessions, by the hash of their id, so that signing out ends one.
            "CREATE TABLE operator_sessions (session_hash TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
            // Reports that move coins carry a key of their own, applied once; a poll carries one its reports name.
            "CREATE TABLE applied_reports (player_id TEXT NOT NULL, report_key TEXT NOT NULL, script TEXT NOT NULL, answer TEXT NOT NULL, applied_at BIGINT NOT NULL, PRIMARY KEY (player_id, report_key))",
            "ALTER TABLE pending_adjustments ADD COLUMN claim_key TEXT",
            "CREATE INDEX ix_pending_claim_key ON pending_adjustments (player_id, claim_key)",
        ],
        [
            // A recovery mailed to its address carries a code, kept here only as a hash, good for a while and a few tries.
            "ALTER TABLE recovery_requests ADD COLUMN code_hash TEXT",
            "ALTER TABLE recovery_requests ADD COLUMN expires_at BIGINT",
            "ALTER TABLE recovery_requests ADD COLUMN failures INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE recovery_requests ADD COLUMN used_at BIGINT",
        ],
        [
            // How a charged match ended for its player: the place that was paid, or the game's word that it left or was taken out.
            "ALTER TABLE charged_matches ADD COLUMN place INTEGER",
            "ALTER TABLE charged_matches ADD COLUMN outcome TEXT",
            $"CREATE TABLE player_notices (id {SerialToken}, player_id TEXT NOT NULL, text TEXT NOT NULL, created_at BIGINT NOT NULL, delivered_at BIGINT)",
            "CREATE INDEX ix_player_notices_player ON player_notices (player_id, delivered_at)",
            "CREATE TABLE referral_rewards (invited_id TEXT PRIMARY KEY, inviter_id TEXT NOT NULL, amount BIGINT NOT NULL, device_id TEXT NOT NULL, paid_at BIGINT NOT NULL)",
            "CREATE INDEX ix_referral_rewards_device ON referral_rewards (device_id)",
            // The device a player registered on, as the game tells it: a hash of the device's own guest id.
            "ALTER TABLE players ADD COLUMN device_id TEXT NOT NULL DEFAULT ''",
        ],
        [
            // A match the server refereed: its seats, the commands the rules applied (with the server's time), and
            // once it ended, how, the finishing order and what each seat was paid or refunded.
            """
            CREATE TABLE refereed_matches (
                id TEXT PRIMARY KEY,
                room TEXT NOT NULL,
                match_key TEXT NOT NULL,
                seat_count INTEGER NOT NULL,
                stake BIGINT NOT NULL,
                seats TEXT NOT NULL,
                bot_script TEXT NOT NULL,
                bot_value INTEGER NOT NULL,
                first_seat INTEGER NOT NULL,
                host TEXT NOT NULL,
                started_at BIGINT NOT NULL,
                commands TEXT NOT NULL,
                command_count INTEGER NOT NULL,
                finishing_order TEXT NOT NULL,
                ending TEXT,
                payouts TEXT,
                ended_at BIGINT)
            """,
            "CREATE INDEX ix_refereed_matches_open ON refereed_matches (host, ending)",
            "CREATE INDEX ix_refereed_matches_started ON refereed_matches (started_at)",
            "CREATE TABLE match_stakes (match_id TEXT NOT NULL, player_id TEXT NOT NULL, seat INTEGER NOT NULL, stake BIGINT NOT NULL, charged_at BIGINT NOT NULL, PRIMARY KEY (match_id, player_id))",
            "CREATE INDEX ix_match_stakes_player ON match_stakes (player_id, charged_at)",
            // A player's own report of a place or result that the referee's result does not bear out.
            $"""
            CREATE TABLE report_discrepancies (
                id {SerialToken},
                player_id TEXT NOT NULL,
                match_id TEXT,
                script TEXT NOT NULL,
                claim TEXT NOT NULL,
                referee TEXT NOT NULL,
                reported_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ix_report_discrepancies_match ON report_discrepancies (match_id)",
            // Reports that arrived before their match's result; judged when it is written.
            $"CREATE TABLE waiting_reports (id {SerialToken}, player_id TEXT NOT NULL, match_id TEXT NOT NULL, script TEXT NOT NULL, place INTEGER, amount BIGINT NOT NULL, reported_at BIGINT NOT NULL)",
            "CREATE INDEX ix_waiting_reports_match ON waiting_reports (match_id)",
        ],
        [
            // How a refereed match ended for each of its players, for the player's match list: the place and prize
            // the result paid, a stake given back, or the game's word that the player left or was taken out.
            "ALTER TABLE match_stakes ADD COLUMN place INTEGER",
            "ALTER TABLE match_stakes ADD COLUMN prize BIGINT",
            "ALTER TABLE match_stakes ADD COLUMN outcome TEXT",
        ],
        [
            // A staked match's room as it stands and its dice, so that another process can take the match up when
            // its own dies; when and from where that happened.
            "ALTER TABLE refereed_matches ADD COLUMN room_state TEXT",
            "ALTER TABLE refereed_matches ADD COLUMN dice_state TEXT",
            "ALTER TABLE refereed_matches ADD COLUMN taken_up_at BIGINT",
            "ALTER TABLE refereed_matches ADD COLUMN taken_up_from TEXT",
            "CREATE INDEX ix_refereed_matches_room ON refereed_matches (room, ending)",
            // Each server process of the cluster, as it last reported itself.
            """
            CREATE TABLE cluster_processes (
                host TEXT PRIMARY KEY,
                address TEXT NOT NULL,
                started_at BIGINT NOT NULL,
                seen_at BIGINT NOT NULL,
                rooms INTEGER NOT NULL,
                connections INTEGER NOT NULL)
            """,
        ],
        [
            // What players set to keep their play in hand, and their age confirmation; kept for the account, not the device.
            """
            CREATE TABLE play_limits (
                player_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                amount BIGINT,
                next_amount BIGINT,
                next_from BIGINT,
                changed_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, kind))
            """,
            "CREATE TABLE play_safeguards (player_id TEXT PRIMARY KEY, paused_until BIGINT, paused_at BIGINT, age_confirmed_at BIGINT, region TEXT NOT NULL DEFAULT '')",
            // Deposits as the limits count them: a page's request (stops counting once declined) or an operator's credit.
            $"CREATE TABLE deposit_tally (id {SerialToken}, player_id TEXT NOT NULL, amount BIGINT NOT NULL, counted_at BIGINT NOT NULL, request_id BIGINT)",
            "CREATE INDEX ix_deposit_tally_player ON deposit_tally (player_id, counted_at)",
        ],
        [
            // Why a match was called off at its start (a seat that could not pay), for the operator's list.
            "ALTER TABLE refereed_matches ADD COLUMN ending_reason TEXT",
            // A game's stake report that came before the referee charged that stake: the charge it names is in the
            // game's balance from the start.
            $"CREATE TABLE early_stake_reports (id {SerialToken}, player_id TEXT NOT NULL, amount BIGINT NOT NULL, reported_at BIGINT NOT NULL)",
            "CREATE INDEX ix_early_stake_reports_player ON early_stake_reports (player_id, amount)",
        ],
    ];

    public static int LatestVersion => Steps.Length;

    public static async Task MigrateAsync(Database database, CancellationToken cancellationToken = default)
    {
        if (database.Dialect == SqlDialect.Sqlite)
        {
            // WAL keeps readers and the one writer out of each other's way; the setting is stored in the file.
            await using var connection = await database.OpenAsync(cancellationToken);
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL");
        }

        while (true)
        {
            var applied = await database.InTransactionAsync(async (connection, transaction) =>
            {
                // Several servers may share one PostgreSQL database and start together: one migrates at a time.
                // (On SQLite the transaction's write lock does the same.)
                if (database.Dialect == SqlDialect.Postgres)
                    await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7203001)", transaction: transaction);
                await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: transaction);
                var version = await CurrentVersionAsync(connection, transaction);
                if (version >= Steps.Length) return false;
                foreach (var statement in Steps[version])
                    await connection.ExecuteAsync(ForDialect(statement, database.Dialect), transaction: transaction);
                if (version == 0) await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (1)", transaction: transaction);
                else await connection.ExecuteAsync("UPDATE schema_version SET version = @next", new { next = version + 1 }, transaction);
                return true;
            }, cancellationToken);
            if (!applied) return;
        }
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction transaction)
    {
        var version = await connection.QuerySingleOrDefaultAsync<long?>("SELECT version FROM schema_version", transaction: transaction);
        return (int)(version ?? 0);
    }

    private static string ForDialect(string statement, SqlDialect dialect) =>
        statement.Replace(SerialToken, dialect == SqlDialect.Postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY");
}
