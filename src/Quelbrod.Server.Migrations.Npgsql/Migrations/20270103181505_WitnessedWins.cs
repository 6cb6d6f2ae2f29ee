/*
 * Gives the PostgreSQL database its store for refereed matches and bot match tickets, and marks
 * wins and players with refereed results. Up widens two existing tables first, then creates two
 * new ones and lastly their indexes, which need the tables to exist. No foreign key ties the new
 * tables to each other or to the old ones, so the database itself doesn't check that a ticket's
 * MatchId names a stored match. Down removes it all, and the rows and counts kept there are lost.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Npgsql.Migrations
{
    /// <inheritdoc />
    public partial class WitnessedWins : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The column can't be null, so rows already in the table need a value: the default
            // marks each earlier win as not refereed.
            migrationBuilder.AddColumn<bool>(
                name: "Refereed",
                table: "GameWins",
                type: "boolean",
                nullable: false,
                defaultValue: false);

            // Existing players start at 0, which agrees with their earlier wins all being marked
            // as not refereed above.
            migrationBuilder.AddColumn<int>(
                name: "RefereedWins",
                table: "GamePlayers",
                type: "integer",
                nullable: false,
                defaultValue: 0);

            // MatchId and RedeemedAt alone may be null, so a ticket can be stored when issued and
            // have them filled in later.
            migrationBuilder.CreateTable(
                name: "BotMatchTickets",
                columns: table => new
                {
                    TicketHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    InstallationId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    IssuedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    MatchId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: true),
                    RedeemedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // Keyed by the hash itself, so storing the same ticket twice fails instead of
                    // making a second row.
                    table.PrimaryKey("PK_BotMatchTickets", x => x.TicketHash);
                });

            // Only RedeemedBy may be null; the winner, the ending and the winner's ticket hash
            // must all be known when the row is inserted.
            migrationBuilder.CreateTable(
                name: "RefereedMatches",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Room = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    HostName = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    GuestName = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    WinnerSide = table.Column<int>(type: "integer", nullable: false),
                    Ending = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    WinnerTicketHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    EndedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    RedeemedBy = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RefereedMatches", x => x.Id);
                });

            // InstallationId leads, so this serves a search by installation, with or without
            // RedeemedAt, but is little help for one by RedeemedAt alone.
            migrationBuilder.CreateIndex(
                name: "IX_BotMatchTickets_InstallationId_RedeemedAt",
                table: "BotMatchTickets",
                columns: new[] { "InstallationId", "RedeemedAt" });

            // Unique, so one winner's ticket hash leads to at most one match; a second match with
            // the same hash is refused.
            migrationBuilder.CreateIndex(
                name: "IX_RefereedMatches_WinnerTicketHash",
                table: "RefereedMatches",
                column: "WinnerTicketHash",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // PostgreSQL drops a table's indexes with it, so neither index needs a step of its own
            // here.
            migrationBuilder.DropTable(
                name: "BotMatchTickets");

            migrationBuilder.DropTable(
                name: "RefereedMatches");

            migrationBuilder.DropColumn(
                name: "Refereed",
                table: "GameWins");

            migrationBuilder.DropColumn(
                name: "RefereedWins",
                table: "GamePlayers");
        }
    }
}
