/*
 * Creates the SQLite table for cross-promotion impressions and clicks when the database is
 * migrated up, and drops it when migrated down. Column lengths, key and index mirror
 * CrossPromotionEventConfiguration, so the two have to agree.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Sqlite.Migrations
{
    /// <inheritdoc />
    public partial class CrossPromotionEvents : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce maxLength on a TEXT column; the lengths only keep this in
            // step with the model, so input must be checked before it gets here.
            migrationBuilder.CreateTable(
                name: "CrossPromotionEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    SourceAppId = table.Column<string>(type: "TEXT", maxLength: 36, nullable: false),
                    PromotionId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    What = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Device = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    At = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_CrossPromotionEvents", x => x.Id);
                });

            // Serves lookups by SourceAppId alone or with PromotionId, but not by PromotionId
            // alone, because SourceAppId leads.
            migrationBuilder.CreateIndex(
                name: "IX_CrossPromotionEvents_SourceAppId_PromotionId",
                table: "CrossPromotionEvents",
                columns: new[] { "SourceAppId", "PromotionId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The index goes with the table, and so do the recorded events.
            migrationBuilder.DropTable(
                name: "CrossPromotionEvents");
        }
    }
}
