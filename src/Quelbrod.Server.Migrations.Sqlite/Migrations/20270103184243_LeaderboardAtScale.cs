/*
 * Reshapes the SQLite leaderboard: BestScoreAt becomes a whole-number column, two count tables
 * appear and a wider index replaces the old one. Only the schema changes here. The stored times
 * stay text and the count tables stay empty until LeaderboardTicks, the later migration, converts
 * the times and fills the counts, so the two belong together.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Sqlite.Migrations
{
    /// <inheritdoc />
    public partial class LeaderboardAtScale : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropIndex(
                name: "IX_GamePlayers_BestScore_BestScoreAt",
                table: "GamePlayers");

            // SQLite can't change a column's type in place, so Entity Framework rebuilds the table
            // and copies its rows. A date text isn't a number, so the INTEGER column keeps it as
            // text.
            migrationBuilder.AlterColumn<long>(
                name: "BestScoreAt",
                table: "GamePlayers",
                type: "INTEGER",
                nullable: false,
                oldClrType: typeof(DateTime),
                oldType: "TEXT");

            migrationBuilder.CreateTable(
                name: "LeaderboardDays",
                columns: table => new
                {
                    Score = table.Column<int>(type: "INTEGER", nullable: false),
                    Day = table.Column<int>(type: "INTEGER", nullable: false),
                    Players = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One row for each pair of score and day, so a score reached on three days has
                    // three rows here but one in LeaderboardScores.
                    table.PrimaryKey("PK_LeaderboardDays", x => new { x.Score, x.Day });
                });

            migrationBuilder.CreateTable(
                name: "LeaderboardScores",
                columns: table => new
                {
                    Score = table.Column<int>(type: "INTEGER", nullable: false),
                    Players = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LeaderboardScores", x => x.Score);
                });

            // Only BestScore runs downwards; among equal scores the earlier time comes first.
            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_Board",
                table: "GamePlayers",
                columns: new[] { "BestScore", "BestScoreAt", "PlayerId", "Name", "RefereedWins" },
                descending: new[] { true, false, false, false, false });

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

            // Another table rebuild. When rolling back, LeaderboardTicks is undone first and has
            // already turned the ticks into date text, which this copies into the TEXT column.
            migrationBuilder.AlterColumn<DateTime>(
                name: "BestScoreAt",
                table: "GamePlayers",
                type: "TEXT",
                nullable: false,
                oldClrType: typeof(long),
                oldType: "INTEGER");

            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_BestScore_BestScoreAt",
                table: "GamePlayers",
                columns: new[] { "BestScore", "BestScoreAt" });
        }
    }
}
