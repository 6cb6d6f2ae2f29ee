/*
 * Readies the PostgreSQL leaderboard for reading from counts kept per score and per score and day,
 * instead of from the players alone. Up turns BestScoreAt from a timestamp into ticks, creates the
 * two count tables, builds a wider index and then fills the counts from GamePlayers. The order
 * matters: the day counts divide BestScoreAt as a number, so the conversion must come first. Down
 * drops the counts and turns the ticks back into timestamps.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Npgsql.Migrations
{
    /// <inheritdoc />
    public partial class LeaderboardAtScale : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Dropped before the column changes type, so PostgreSQL needn't rebuild it for
            // nothing; the wider index below starts with the same two columns.
            migrationBuilder.DropIndex(
                name: "IX_GamePlayers_BestScore_BestScoreAt",
                table: "GamePlayers");

            // A time becomes its whole ticks (PostgreSQL keeps microseconds, so nothing is lost).
            migrationBuilder.Sql("""
                ALTER TABLE "GamePlayers" ALTER COLUMN "BestScoreAt" TYPE bigint
                    USING (floor(extract(epoch FROM "BestScoreAt") * 1000000)::bigint * 10 + 621355968000000000);
                """);

            // Day is a count of whole days since 1 January of year 1, not a date: 1 January 1970
            // is day 719162.
            migrationBuilder.CreateTable(
                name: "LeaderboardDays",
                columns: table => new
                {
                    Score = table.Column<int>(type: "integer", nullable: false),
                    Day = table.Column<int>(type: "integer", nullable: false),
                    Players = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LeaderboardDays", x => new { x.Score, x.Day });
                });

            migrationBuilder.CreateTable(
                name: "LeaderboardScores",
                columns: table => new
                {
                    Score = table.Column<int>(type: "integer", nullable: false),
                    Players = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LeaderboardScores", x => x.Score);
                });

            // Highest score first, then the earlier time, then PlayerId to settle a tie. Name and
            // RefereedWins come last so that a query for these five columns can be answered from
            // the index.
            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_Board",
                table: "GamePlayers",
                columns: new[] { "BestScore", "BestScoreAt", "PlayerId", "Name", "RefereedWins" },
                descending: new[] { true, false, false, false, false });

            // Every ranked player counted once per score and per score and day, as the board now reads them.
            migrationBuilder.Sql("INSERT INTO \"LeaderboardScores\" (\"Score\", \"Players\") SELECT \"BestScore\", COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\";");
            // A day has 864000000000 ticks, and dividing whole numbers drops the rest, so all
            // times within one UTC day share a Day. Players with a score of 0 or less are left
            // out.
            migrationBuilder.Sql("INSERT INTO \"LeaderboardDays\" (\"Score\", \"Day\", \"Players\") SELECT \"BestScore\", \"BestScoreAt\" / 864000000000, COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\", \"BestScoreAt\" / 864000000000;");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "LeaderboardDays");

            migrationBuilder.DropTable(
                name: "LeaderboardScores");

            migrationBuilder.DropIndex(
                name: "IX_GamePlayers_Board",
                table: "GamePlayers");

            // Undoes the conversion in Up: 621355968000000000 is 1970 in ticks, and 10000000 ticks
            // make a second. The ".0" keeps the fraction: 5000000 ticks past 1970 gives 0.5
            // seconds, where whole-number division would give 0.
            migrationBuilder.Sql("""
                ALTER TABLE "GamePlayers" ALTER COLUMN "BestScoreAt" TYPE timestamp with time zone
                    USING to_timestamp(("BestScoreAt" - 621355968000000000) / 10000000.0);
                """);

            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_BestScore_BestScoreAt",
                table: "GamePlayers",
                columns: new[] { "BestScore", "BestScoreAt" });
        }
    }
}
