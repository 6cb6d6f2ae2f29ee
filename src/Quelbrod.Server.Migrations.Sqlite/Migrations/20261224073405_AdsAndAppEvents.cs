/*
 * Adds two separate SQLite event tables, one for ads and one for app events, each indexed by time,
 * and drops them on revert. Neither references another table. SQLite does not enforce the declared
 * maximum lengths, so text limits have to be checked before saving.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Sqlite.Migrations
{
    /// <inheritdoc />
    public partial class AdsAndAppEvents : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Autoincrement makes SQLite number the rows and never reuse the id of a deleted one.
            migrationBuilder.CreateTable(
                name: "AdEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UnitId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    What = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    CreativeId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Installation = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    At = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AdEvents", x => x.Id);
                });

            // At and ReceivedAt are separate required times, so an event's own time is kept apart
            // from its arrival. Value and Parameters may be null for events that carry neither.
            migrationBuilder.CreateTable(
                name: "AppEvents",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Source = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Installation = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    At = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ReceivedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Value = table.Column<float>(type: "REAL", nullable: true),
                    Parameters = table.Column<string>(type: "TEXT", maxLength: 2048, nullable: true)
                },
                constraints: table =>
                {
                    // Unlike AdEvents, the Id is text supplied by the writer, so storing an event
                    // again under the same id fails instead of creating a duplicate.
                    table.PrimaryKey("PK_AppEvents", x => x.Id);
                });

            // Times are stored as text in year-first order, so this index sorts them
            // chronologically and supports searches over a period.
            migrationBuilder.CreateIndex(
                name: "IX_AdEvents_At",
                table: "AdEvents",
                column: "At");

            // Covers the event's own time; a search by ReceivedAt gets no help from it.
            migrationBuilder.CreateIndex(
                name: "IX_AppEvents_At",
                table: "AppEvents",
                column: "At");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The two tables do not refer to each other, so the order of the drops is free.
            migrationBuilder.DropTable(
                name: "AdEvents");

            migrationBuilder.DropTable(
                name: "AppEvents");
        }
    }
}
