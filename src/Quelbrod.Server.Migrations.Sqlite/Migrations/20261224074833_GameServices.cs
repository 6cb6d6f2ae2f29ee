/*
 * Adds the SQLite tables behind the game services: players with their best score, achievement
 * unlocks, and match wins. The three share InstallationId but are not tied by foreign keys, so an
 * unlock or win can be stored without a player row, and deleting a player leaves the others in
 * place. Keys and unique indexes are what keep repeated reports from being stored twice.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Sqlite.Migrations
{
    /// <inheritdoc />
    public partial class GameServices : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "GameAchievementUnlocks",
                columns: table => new
                {
                    InstallationId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AchievementId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    UnlockedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The pair is the key, so an installation can unlock each achievement once and
                    // a repeated insert fails. Its index also serves listing the unlocks of one
                    // installation.
                    table.PrimaryKey("PK_GameAchievementUnlocks", x => new { x.InstallationId, x.AchievementId });
                });

            // BestScore and BestScoreAt are both required, so a player who has not scored yet
            // still needs a value in each.
            migrationBuilder.CreateTable(
                name: "GamePlayers",
                columns: table => new
                {
                    InstallationId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PlayerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SecretHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    BestScore = table.Column<int>(type: "INTEGER", nullable: false),
                    BestScoreAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Each installation has at most one player.
                    table.PrimaryKey("PK_GamePlayers", x => x.InstallationId);
                });

            // Each win is a row of its own, so a player's total comes from counting rows; no
            // counter is stored.
            migrationBuilder.CreateTable(
                name: "GameWins",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    InstallationId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    MatchId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    At = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_GameWins", x => x.Id);
                });

            // Sorts players by score and, within equal scores, by the time the score was reached,
            // so ties can be ordered by time.
            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_BestScore_BestScoreAt",
                table: "GamePlayers",
                columns: new[] { "BestScore", "BestScoreAt" });

            // PlayerId is a second identifier beside the key; being unique, it leads to exactly
            // one player or none.
            migrationBuilder.CreateIndex(
                name: "IX_GamePlayers_PlayerId",
                table: "GamePlayers",
                column: "PlayerId",
                unique: true);

            // The same win reported twice by one installation is refused, while two installations
            // may each have a row for the same match. The index also serves counting the wins of
            // one installation.
            migrationBuilder.CreateIndex(
                name: "IX_GameWins_InstallationId_MatchId",
                table: "GameWins",
                columns: new[] { "InstallationId", "MatchId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // No foreign keys join these tables, so they can be dropped in any order.
            migrationBuilder.DropTable(
                name: "GameAchievementUnlocks");

            migrationBuilder.DropTable(
                name: "GamePlayers");

            migrationBuilder.DropTable(
                name: "GameWins");
        }
    }
}
